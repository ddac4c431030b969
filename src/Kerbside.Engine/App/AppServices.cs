using System.Diagnostics;

namespace Kerbside.Engine.App;

/// <summary>
/// Outside pages, this game's identifier and quitting. An address is handed to the system's default handler
/// as one argument, never through a shell; headless, requests are only recorded.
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
        _opened.Add(uri.AbsoluteUri);
        _rt.Log.Info($"Opening {uri.AbsoluteUri}");
        if (!LaunchesBrowser) return;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", uri.AbsoluteUri } }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri } };
            psi.UseShellExecute = false;
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            _rt.Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>Asks the host to end the run after this frame (the store is written on the way out).</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
