using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hears every left-button press and release the X server sees, on a connection of its own (the
/// input extension's raw events), so a click whose press and release reached the window between
/// two looks at its events, which the window library reports as nothing, is not lost. Only
/// counts and times; the host decides whether a click it never heard of was on its window.
/// </summary>
public sealed class X11ButtonWatch
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    readonly object gate = new();
    readonly Stopwatch clock;
    readonly List<double> releases = new();
    int opcode;

    X11ButtonWatch(Stopwatch clock) => this.clock = clock;

    /// <summary>Starts watching, or returns null where there is no X server or no input extension (the host then does without).</summary>
    public static X11ButtonWatch? TryStart(Stopwatch clock)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var watch = new X11ButtonWatch(clock);
            if (XQueryExtension(display, "XInputExtension", out watch.opcode, out _, out _) == 0) return null;
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0) return null;
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            Marshal.FreeHGlobal(bits);
            var t = new Thread(() => watch.Listen(display)) { IsBackground = true, Name = "x11-button-watch" };
            t.Start();
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    void Listen(IntPtr display)
    {
        // Room for the largest event of the protocol library (24 longs).
        var ev = Marshal.AllocHGlobal(24 * 8);
        try
        {
            while (true)
            {
                XNextEvent(display, ev);
                if (Marshal.ReadInt32(ev, 0) != GenericEvent || Marshal.ReadInt32(ev, 32) != opcode) continue;
                if (XGetEventData(display, ev) == 0) continue;
                try
                {
                    int evtype = Marshal.ReadInt32(ev, 36);
                    var data = Marshal.ReadIntPtr(ev, 48);
                    // The raw event's button number sits after its header, time, device and source.
                    int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
                    if (button == 1 && evtype == XI_RawButtonRelease)
                        lock (gate) releases.Add(clock.Elapsed.TotalSeconds);
                }
                finally { XFreeEventData(display, ev); }
            }
        }
        catch (Exception e) { Log.Warning("The button watch stopped: " + e.Message); }
        finally { Marshal.FreeHGlobal(ev); }
    }

    /// <summary>Forgets the releases before the given time, returning how many there were.</summary>
    public int TakeReleasesBefore(double time)
    {
        lock (gate) return releases.RemoveAll(t => t < time);
    }
}
