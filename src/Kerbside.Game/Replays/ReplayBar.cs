using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Replays;

/// <summary>
/// The replay's controls over the gameplay scene: play/pause, ×0.25 / ×1 / ×4, the scrub bar, the replay's own
/// clock and Back; and the Replay buttons of the completion, fail and pause screens. While a replay runs, the bar's
/// canvas lies over the whole screen, so the player's pointer reaches only these controls.
/// </summary>
public sealed class ReplayBar : Component
{
    public SceneObject? bar;
    public SceneObject? controls;
    public Slider? scrubBar;
    public TextLabel? timeText;
    public TextLabel? playText;
    public TextLabel? messageText;
    public SceneObject? message;
    public Button[] speedButtons = Array.Empty<Button>();
    /// <summary>The replay's cameras on the main camera, switched on while a replay runs.</summary>
    public Cameras.ReplayCameraRig? cameras;
    public TextLabel? cameraText;
    /// <summary>The chosen speed's button, and the others.</summary>
    public Color chosenColor = Color.White, otherColor = Color.White;

    /// <summary>
    /// The drive's own screens that stay out of view while a replay is watched (the pause screen the player left the
    /// drive by, and the completion, fail and time-up screens of a finished run, which the replay opens again at its
    /// end): the replay ends on the world, and Back brings back whichever the player came from.
    /// </summary>
    public SceneObject[] hiddenWhileWatching = Array.Empty<SceneObject>();

    /// <summary>The visit's records: a new best keeps this visit as that level's best replay.</summary>
    public Progress.RunRecords? records;

    private ReplayDirector? _director;
    private int _shownPosition = -1, _shownLength = -1;

    protected override void OnCreate()
    {
        _director = ReplayDirector.For(Runtime);
        _director.Bar = this;
    }

    protected override void OnFirstFrame() { if (records != null) records.NewBestSet += OnNewBest; }

    protected override void OnDestroyed()
    {
        if (records != null) records.NewBestSet -= OnNewBest;
        if (_director?.Bar == this) _director.Bar = null;
    }

    private void OnNewBest(string key) => _director?.SaveBestWhenCommitted(key);

    public void ReplayPressed() => _director?.PlayCurrentVisit();

    public void PlayPausePressed() { if (_director != null) _director.Paused = !_director.Paused; }

    public void SpeedPressed(int index) { if (_director != null) _director.SpeedIndex = Math.Clamp(index, 0, ReplayDirector.Speeds.Length - 1); }

    public void BackPressed() => _director?.Back();

    /// <summary>The next replay camera: chase, orbit, roadside, free.</summary>
    public void CameraPressed() => cameras?.Cycle();

    /// <summary>The scrub bar moved under the pointer: the replay goes to the frame it now shows.</summary>
    public void Scrubbed()
    {
        if (scrubBar != null && _director != null) _director.ScrubTarget = (int)MathF.Round(scrubBar.Value);
    }

    /// <summary>Brings the bar up to date with the replay (every frame while one runs).</summary>
    internal void Show(ReplayDirector d)
    {
        if (bar != null && !bar.ActiveSelf) bar.SetActive(true);
        // Out of view only: the replayed drive still opens and closes them as it went.
        foreach (var s in hiddenWhileWatching) Runtime.Ui.KeepOutOfView(s, true);
        if (cameras != null && Runtime.FindWithTag("Player") is { } car)
        {
            if (!cameras.Enabled)
            {
                cameras.Enabled = true;
                Runtime.RunWhileStill.Add(cameras);
            }
            if (cameras.Target != car.Transform) cameras.Follow(car.Transform);
            if (cameraText != null) cameraText.Text = cameras.Mode.ToString().ToUpperInvariant();
        }
        bool failed = d.Failure != null;
        controls?.SetActive(!failed);
        message?.SetActive(failed);
        if (failed)
        {
            if (messageText != null) messageText.Text = d.Failure!;
            return;
        }
        int length = d.Playing?.Log.FrameCount ?? 0;
        if (scrubBar != null)
        {
            scrubBar.MaxValue = Math.Max(1, length);
            scrubBar.SetValueWithoutNotify(d.ScrubTarget ?? d.Position);
        }
        if (playText != null) playText.Text = d.Paused || d.Position >= length ? "PLAY" : "PAUSE";
        for (int i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i].TargetGraphic is { } g) g.Color = i == d.SpeedIndex ? chosenColor : otherColor;
        // The clock's text is only rebuilt when it changes.
        int shownAt = d.ScrubTarget ?? d.Position;
        if (timeText != null && (shownAt != _shownPosition || length != _shownLength))
        {
            _shownPosition = shownAt;
            _shownLength = length;
            timeText.Text = "REPLAY  " + Clock(d.ScrubTarget ?? d.Position) + " / " + Clock(length);
        }
    }

    internal void Hide()
    {
        bar?.SetActive(false);
        foreach (var s in hiddenWhileWatching) Runtime.Ui.KeepOutOfView(s, false);
        if (cameras != null)
        {
            cameras.Enabled = false;
            Runtime.RunWhileStill.Remove(cameras);
        }
    }

    private static string Clock(int frames)
    {
        int tenths = (int)(frames * Replay.FrameLength * 10f);
        return $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}";
    }
}
