using System.Runtime.InteropServices;

namespace Town.Desktop.Tests;

/// <summary>
/// Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW). The test
/// display has no window manager, so the message is sent directly.
/// </summary>
public static class WindowCloser
{
    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, bool propagate, nint mask, byte[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    public static void RequestClose(string displayName, string windowId)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"Display {displayName} could not be opened.");
        try
        {
            var window = nuint.Parse(windowId);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            // XClientMessageEvent inside the 192-byte XEvent union, 64-bit layout.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1); // send_event
            BitConverter.TryWriteBytes(ev.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)protocols);
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32); // format
            BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)delete);
            XSendEvent(display, window, false, 0, ev);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
