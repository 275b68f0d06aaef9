using System.Runtime.InteropServices;

namespace Town.Engine.Raylib;

/// <summary>
/// Catches left-button presses that begin and end between two frames, which raylib's once-a-frame button
/// state cannot show (a touchpad tap, a fast click). It listens to the X server's raw button events on a
/// second connection; a raw press that raylib has not reported as a press within a short grace time is
/// handed to the game as a tap. Where XInput 2 is not available it does nothing.
/// </summary>
public sealed unsafe class QuickClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const double GraceSeconds = 0.15;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Thread? _thread;
    private readonly object _gate = new();
    private readonly Queue<double> _rawPresses = new();
    private volatile bool _stop;
    private int _seenSinceLastRaw;

    private QuickClickWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Listen) { IsBackground = true, Name = "quick-click watcher" };
        _thread.Start();
    }

    /// <summary>Starts watching the display the window is on, or returns null where that cannot be done.</summary>
    public static QuickClickWatcher? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(null);
            if (display == 0) return null;
            int opcode, ev, err, major = 2, minor = 2;
            if (X.XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0 || X.XIQueryVersion(display, &major, &minor) != 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            var maskBytes = stackalloc byte[4];
            maskBytes[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = maskBytes };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), &mask, 1);
            X.XFlush(display);
            return new QuickClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>raylib reported a press this frame: it accounts for the oldest raw press.</summary>
    public void PressSeen()
    {
        lock (_gate)
        {
            if (_rawPresses.Count > 0) _rawPresses.Dequeue();
            else _seenSinceLastRaw++; // raylib was quicker than the raw event; it will be matched on arrival
        }
    }

    /// <summary>True once for every raw press that raylib never reported within the grace time.</summary>
    public bool TakeMissedPress()
    {
        lock (_gate)
        {
            if (_rawPresses.Count == 0 || Now() - _rawPresses.Peek() < GraceSeconds) return false;
            _rawPresses.Dequeue();
            return true;
        }
    }

    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private void Listen()
    {
        var ev = stackalloc byte[192];
        var fd = X.XConnectionNumber(_display);
        while (!_stop)
        {
            if (X.XPending(_display) == 0)
            {
                var poll = new PollFd { Fd = fd, Events = 1 };
                X.poll(&poll, 1, 100);
                continue;
            }
            X.XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (X.XGetEventData(_display, ev) == 0) continue;
            var data = *(byte**)(ev + 48);
            var evtype = *(int*)(ev + 36);
            var button = *(int*)(data + 56);
            if (evtype == XiRawButtonPress && button == 1)
            {
                lock (_gate)
                {
                    if (_seenSinceLastRaw > 0) _seenSinceLastRaw--;
                    else _rawPresses.Enqueue(Now());
                }
            }
            X.XFreeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(1000);
        X.XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] public static extern int XQueryExtension(nint display, string name, int* opcode, int* ev, int* err);
        [DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] public static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] public static extern int XPending(nint display);
        [DllImport("libX11.so.6")] public static extern int XNextEvent(nint display, byte* ev);
        [DllImport("libX11.so.6")] public static extern int XConnectionNumber(nint display);
        [DllImport("libX11.so.6")] public static extern int XGetEventData(nint display, byte* cookie);
        [DllImport("libX11.so.6")] public static extern void XFreeEventData(nint display, byte* cookie);
        [DllImport("libXi.so.6")] public static extern int XIQueryVersion(nint display, int* major, int* minor);
        [DllImport("libXi.so.6")] public static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
        [DllImport("libc")] public static extern int poll(PollFd* fds, nuint count, int timeout);
    }
}
