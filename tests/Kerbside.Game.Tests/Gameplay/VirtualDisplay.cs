using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>Makes sure there is a display to open a window on: the one set in DISPLAY, or a virtual one started here.</summary>
internal static partial class VirtualDisplay
{
    private static Process? _xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (_xvfb is { HasExited: false }) return;
        // Other test runs on this machine may hold many display numbers at once: look well past the usual few.
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No DISPLAY is set and Xvfb is not installed: install the 'xvfb' package to run the window tests.");
        for (int n = 99; n < 600; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;
            Thread.Sleep(200);
            _xvfb = p;
            // The window library reads the native environment, not .NET's copy of it.
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (InvalidOperationException) { } };
            return;
        }
        throw new InvalidOperationException("Xvfb could not start a virtual display for the window tests.");
    }
}
