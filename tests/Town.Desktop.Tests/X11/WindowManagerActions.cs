using System.Runtime.InteropServices;

namespace Town.Desktop.Tests;

/// <summary>
/// What a window manager does to a window when the user minimises or restores it, or clicks elsewhere.
/// The test display has none, so the test does its part: an iconified window is unmapped and its
/// WM_STATE property says IconicState; a restored one is mapped again in NormalState.
/// </summary>
public static class WindowManagerActions
{
    private const int NormalState = 1;
    private const int IconicState = 3;
    private const int PropModeReplace = 0;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(nint display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(nint display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    public static void Minimise(string displayName, string windowId) => With(displayName, windowId, (d, w) =>
    {
        XUnmapWindow(d, w);
        SetState(d, w, IconicState);
    });

    public static void Restore(string displayName, string windowId) => With(displayName, windowId, (d, w) =>
    {
        XMapWindow(d, w);
        SetState(d, w, NormalState);
    });

    /// <summary>Takes the keyboard focus away from every window, as clicking another program's window would.</summary>
    public static void TakeFocusAway(string displayName) => With(displayName, null, (d, _) => XSetInputFocus(d, 0, 0, 0));

    private static void SetState(nint display, nuint window, int state)
    {
        var atom = XInternAtom(display, "WM_STATE", false);
        // Format 32 data is passed as C longs: the state and the icon window (none).
        XChangeProperty(display, window, atom, atom, 32, PropModeReplace, [state, 0], 2);
    }

    private static void With(string displayName, string? windowId, Action<nint, nuint> act)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"Display {displayName} could not be opened.");
        try
        {
            act(display, windowId is null ? 0 : nuint.Parse(windowId));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
