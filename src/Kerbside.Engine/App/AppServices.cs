using System.Diagnostics;

namespace Kerbside.Engine.App;

/// <summary>
/// Outside pages and quitting. An address is handed to the system's default handler
/// as one argument, never through a shell; the handler is found by its absolute path on PATH (never in the
/// working folder or beside the game, where anyone could plant one); headless, requests are only recorded.
/// </summary>
public sealed class AppServices
{
    private readonly List<string> _opened = new();
    private readonly GameRuntime _rt;

    internal AppServices(GameRuntime rt) { _rt = rt; }

    /// <summary>Addresses asked for so far in this run.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>When false (headless), addresses are recorded and not opened.</summary>
    public bool LaunchesBrowser { get; set; }

    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    /// <summary>Builds "base + path ? key=value&amp;..." with every value escaped.</summary>
    public static string BuildUrl(string baseAddress, string path, params (string Key, string Value)[] query)
    {
        var b = new UriBuilder(new Uri(new Uri(baseAddress.TrimEnd('/') + "/"), path.TrimStart('/')));
        if (query.Length > 0)
            b.Query = string.Join("&", query.Select(q => Uri.EscapeDataString(q.Key) + "=" + Uri.EscapeDataString(q.Value)));
        return b.Uri.AbsoluteUri;
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _rt.Log.Error($"Refusing to open '{url}': not an absolute web address.");
            return;
        }
        // A replay runs a drive again, the player's presses with it: a page the player opened then is not opened again.
        if (_rt.Input.IsPlayingBack)
        {
            _rt.Log.Info($"Not opening {uri.AbsoluteUri}: a replay is playing.");
            return;
        }
        _opened.Add(uri.AbsoluteUri);
        _rt.Log.Info($"Opening {uri.AbsoluteUri}");
        if (!LaunchesBrowser) return;
        var opener = FindOpener();
        if (opener == null)
        {
            _rt.Log.Error($"Could not open {uri.AbsoluteUri}: no program to open web pages was found ({(OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")} on PATH).");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            _rt.Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>The absolute path of the system's page opener, or null.</summary>
    public static string? FindOpener(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            var system = Environment.GetFolderPath(Environment.SpecialFolder.System);
            var path = Path.Combine(system, "rundll32.exe");
            return File.Exists(path) ? path : null;
        }
        return FindOnPath(OperatingSystem.IsMacOS() ? "open" : "xdg-open", env("PATH"));
    }

    /// <summary>
    /// <paramref name="name"/> in the folders of <paramref name="path"/>, as a shell finds it but taking absolute
    /// folders only: an empty or relative entry ("", ".") would mean the working folder.
    /// </summary>
    public static string? FindOnPath(string name, string? path)
    {
        foreach (var dir in (path ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Asks the host to end the run after this frame (the store is written on the way out).</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
