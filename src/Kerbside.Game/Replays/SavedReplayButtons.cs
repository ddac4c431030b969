using Kerbside.Game.Core;

namespace Kerbside.Game.Replays;

/// <summary>
/// The saved replays on the level choice: WATCH BEST plays the best run kept for the chosen level, LAST RUN the last
/// drive. Each shows only while its file is there; a file that cannot be played says why over the screen. BACK from
/// the replay comes back to this screen.
/// </summary>
public sealed class SavedReplayButtons : Component
{
    /// <summary>The level choice, whose chosen level the best run is that of.</summary>
    public Menus.SelectionSceneButtons? levels;
    public SceneObject? watchBestButton;
    public SceneObject? watchLastButton;
    /// <summary>The scene a replay's BACK returns to.</summary>
    public string returnScene = GameConstants.LevelSelection;

    private int _shownLevel = -1;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame()
    {
        if (levels != null && levels.sLevelNo != _shownLevel) Refresh();
    }

    private void Refresh()
    {
        _shownLevel = levels?.sLevelNo ?? 0;
        watchBestButton?.SetActive(BestPath() is { } best && File.Exists(best));
        watchLastButton?.SetActive(Store.LastPath is { } last && File.Exists(last));
    }

    private ReplayStore Store => ReplayDirector.For(Runtime).Store;

    private string? BestPath() => Store.BestPath(Progress.BestTimes.LevelKey(_shownLevel));

    public void WatchBestPressed() => Play(BestPath());

    public void WatchLastPressed() => Play(Store.LastPath);

    private void Play(string? path)
    {
        Sound.SoundController.Instance?.ButtonSound();
        if (path != null) ReplayDirector.For(Runtime).PlayFile(path, returnScene);
    }
}
