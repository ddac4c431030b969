using System.Runtime.InteropServices;

namespace Kerbside;

/// <summary>Whether a window can be opened at all: the window library crashes rather than report a missing display.</summary>
internal static class DisplayCheck
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>What is wrong, or null when a window can be opened (or this system cannot be asked).</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "DISPLAY is not set" + (string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "." : " (the game draws through X11; a Wayland desktop runs it through its X11 support, which sets DISPLAY).");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {CommandLine.Quote(display)} does not answer.";
            XCloseDisplay(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed.";
        }
        return null;
    }
}
