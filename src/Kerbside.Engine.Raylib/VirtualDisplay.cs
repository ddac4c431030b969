using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Engine.Raylib;

/// <summary>
/// A display to open a window on, for tests, benchmarks and screenshot runs: the one set in DISPLAY, or a virtual
/// one (Xvfb) started for this process and stopped when it exits.
/// </summary>
public static partial class VirtualDisplay
{
    private static Process? _xvfb;

    /// <summary>What windows are drawn on, for reports.</summary>
    public static string Description => _xvfb != null ? "virtual display (Xvfb, started for this run)" : $"display {Environment.GetEnvironmentVariable("DISPLAY")}";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private static bool Answers(int display)
    {
        var path = $"/tmp/.X11-unix/X{display}";
        if (!File.Exists(path)) return false;
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try { s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path)); return true; }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (_xvfb is { HasExited: false }) return;
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No DISPLAY is set and Xvfb is not installed: install the 'xvfb' package to open a window here.");
        for (int n = 99; n < 600; n++) // other runs on the machine may hold many numbers at once
        {
            // A lock left by a server that was killed does not stop a new one (the server clears a stale lock itself);
            // only a display that answers is in use.
            if (Answers(n)) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Answers(n)) Thread.Sleep(50);
            if (p.HasExited) continue;
            Thread.Sleep(200);
            _xvfb = p;
            // The window library reads the native environment, not .NET's copy of it.
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            // Asked to stop (not killed), the server removes its lock and socket, so runs do not use up display numbers.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { if (!p.HasExited) { SendSignal(p.Id, 15); p.WaitForExit(2000); } if (!p.HasExited) p.Kill(); }
                catch (InvalidOperationException) { }
            };
            return;
        }
        throw new InvalidOperationException("Xvfb could not start a virtual display (displays :99 to :599 all failed).");
    }
}
