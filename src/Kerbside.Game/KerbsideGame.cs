using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;
using Kerbside.Game.Core;

namespace Kerbside.Game;

/// <summary>
/// The game's one entry: a host with all scenes and stand-ins registered. Tests, benchmarks and bots use
/// <see cref="CreateHeadless"/>; the executable builds a windowed host through <see cref="Configure"/>.
/// </summary>
public sealed class KerbsideGame : EngineHost
{
    private KerbsideGame(IPreferences prefs, Logger? log, bool headless) : base(prefs, log, headless)
    {
        Runtime.Settings = ShippedSettings.Load();
        Configure(Runtime);
    }

    /// <summary>
    /// A headless game on an in-memory store (null) or the store file at <paramref name="prefsPath"/>. The store
    /// reports into the game's log, so a file it could not read shows in <c>Log.Lines</c>.
    /// </summary>
    public static KerbsideGame CreateHeadless(string? prefsPath = null, Logger? log = null)
    {
        log ??= new Logger { EchoToConsole = false };
        var prefs = prefsPath == null ? new MemoryPreferences() : GameStorage.OpenStore(prefsPath, log);
        return new KerbsideGame(prefs, log, headless: true);
    }

    /// <summary>A game for a window backend (the executable attaches the backend).</summary>
    public static KerbsideGame CreateWindowed(IPreferences prefs, Logger log) => new(prefs, log, headless: false);

    public Engine.Rendering.RenderSettings Render => Runtime.Render;
    public string[] OpenedUrls => Runtime.App.OpenedUrls.ToArray();

    /// <summary>
    /// Starts the game at <paramref name="scene"/>. The game always begins in "Splash", which makes the persistent
    /// loader, music player and ad services, so a later scene asked for directly (development, screenshots) is
    /// loaded right after one frame of the splash. The scene goes live on the next frame.
    /// </summary>
    public static void StartAt(GameRuntime runtime, string scene)
    {
        if (scene != Core.GameConstants.Splash && runtime.Scenes.IsRegistered(Core.GameConstants.Splash))
        {
            runtime.Scenes.Load(Core.GameConstants.Splash);
            runtime.RunFrame(0f);
        }
        runtime.Scenes.Load(scene);
    }

    /// <summary>True while a full-screen ad covers the game.</summary>
    public bool AdShowing => Runtime.Ui.BlockingOverlays > 0;

    /// <summary>
    /// Gets rid of the full-screen ads up as a player would, the one on top first: skips a video or waits for the close
    /// control and presses it, then does the same to any ad that shows next or lay beneath (waiting up to
    /// <paramref name="maxSeconds"/> for each step). Returns true if an ad was dismissed.
    /// </summary>
    public bool DismissAd(float maxSeconds = 40f)
    {
        if (!AdShowing) return false;
        // An ad that keeps coming back (a test's own loop) must not hold the test for ever.
        for (int shown = 0; shown < 16 && AdShowing; shown++)
        {
            var ad = TopAd();
            if (ad == null) { RunUntil(() => !AdShowing || TopAd() != null, maxSeconds); continue; }
            RunUntil(() => TopAd() != ad || AdControl(ad, "AdCloseButton") != null || AdControl(ad, "AdSkipButton") != null, maxSeconds);
            if (TopAd() != ad) continue;
            // The close control of this ad, never a same-named one of another ad lying under it.
            var control = AdControl(ad, "AdCloseButton") ?? AdControl(ad, "AdSkipButton");
            if (control == null) continue;
            Click(control);
            // A skipped video leaves its close control; a closed ad goes, and the next (if any) is dealt with in turn.
            RunUntil(() => TopAd() != ad || AdControl(ad, "AdCloseButton") != null, maxSeconds);
        }
        return true;
    }

    /// <summary>The full-screen ad drawn on top (it owns the keyboard and takes the pointer), or null.</summary>
    private SceneObject? TopAd()
    {
        var top = Runtime.Ui.TopModal?.SceneObject;
        return top?.GetComponent<Engine.Ads.FullScreenAdOverlay>() is { IsDestroyed: false, IsClosed: false } ? top : null;
    }

    private static SceneObject? AdControl(SceneObject ad, string name)
    {
        if (ad.IsDestroyed || !ad.ActiveInHierarchy) return null;
        foreach (var c in ad.Children)
        {
            if (!c.ActiveSelf) continue;
            if (c.Name == name) return c;
            if (AdControl(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Clicks a control as a player would get to it: first dismissing any full-screen ad in the way, then waiting
    /// (up to <paramref name="maxSeconds"/>) for it to slide into place, then clicking it.
    /// </summary>
    public void ClickThroughAds(string objectName, float maxSeconds = 3f)
    {
        DismissAd();
        RunUntil(() => CanClick(objectName), maxSeconds);
        Click(objectName);
    }

    /// <summary>Registers the game's scenes and services on a runtime.</summary>
    public static void Configure(GameRuntime runtime)
    {
        Scenes.SceneCatalog.RegisterAll(runtime);
    }
}
