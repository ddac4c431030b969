using System.Runtime.InteropServices;
using Kerbside.Engine.Logging;

namespace Kerbside;

/// <summary>SIGTERM, SIGINT and SIGHUP become a quit request the window loop reads between frames.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Logger _log;
    private volatile string? _received;

    public QuitSignals(Logger log)
    {
        _log = log;
        if (OperatingSystem.IsWindows()) return; // Ctrl+C there arrives as SIGINT too; the others do not exist
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(s, OnSignal));
    }

    /// <summary>The signal that asked the game to quit, or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true; // the game ends itself, through its normal quit
        _received ??= ctx.Signal.ToString();
        _log.Info($"{ctx.Signal} received: quitting.");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
