using System.Runtime.InteropServices;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// Counts mouse-button presses on a second connection to the X server (raw button events on the root window,
/// read on a background thread). The window library polls button state once a frame, so a press released before
/// the poll (a touchpad tap, a click during a slow frame) never reaches it; these counts let the input reader
/// latch such a press for the next frame. Linux with an X display only; <see cref="TryStart"/> returns null
/// elsewhere or when the server lacks the input extension.
/// </summary>
internal sealed partial class X11ButtonListener : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;
    private const int EventSize = 192; // sizeof(XEvent) on 64-bit
    // Offsets in XGenericEventCookie and XIRawEvent (64-bit).
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    // Arrival times of presses, by X button number: 1 left, 2 middle, 3 right.
    private readonly System.Collections.Concurrent.ConcurrentQueue<long>[] _presses = { new(), new(), new(), new() };
    private volatile bool _stop;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public IntPtr Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short REvents; }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] private static partial int XConnectionNumber(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(ref PollFd fds, nuint count, int timeoutMs);

    private X11ButtonListener(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Run) { IsBackground = true, Name = "X11 button presses" };
        _thread.Start();
    }

    /// <summary>A listener on the display in DISPLAY, or null when there is none to listen to.</summary>
    public static X11ButtonListener? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2; // from 2.1 raw events arrive even while another client grabs the pointer
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, 1 << XI_RawButtonPress);
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
                XISelectEvents(d, XDefaultRootWindow(d), ref m, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11ButtonListener(d, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Takes the presses of a button (X numbering) that arrived before <paramref name="timestamp"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> reading); later ones wait for a later call.
    /// </summary>
    public int TakePressesBefore(int xButton, long timestamp)
    {
        int n = 0;
        var q = _presses[xButton];
        while (q.TryPeek(out var t) && t < timestamp && q.TryDequeue(out _)) n++;
        return n;
    }

    private void Run()
    {
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 /* POLLIN */ };
            while (!_stop)
            {
                if (XPending(_display) == 0)
                {
                    fd.REvents = 0;
                    Poll(ref fd, 1, 50); // wakes now and then to see whether to stop
                    continue;
                }
                XNextEvent(_display, ev);
                if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, CookieExtension) != _opcode) continue;
                if (Marshal.ReadInt32(ev, CookieEvType) != XI_RawButtonPress || XGetEventData(_display, ev) == 0) continue;
                int button = Marshal.ReadInt32(Marshal.ReadIntPtr(ev, CookieData), RawDetail);
                XFreeEventData(_display, ev);
                if (button is >= 1 and <= 3) _presses[button].Enqueue(System.Diagnostics.Stopwatch.GetTimestamp());
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(_display);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
    }
}
