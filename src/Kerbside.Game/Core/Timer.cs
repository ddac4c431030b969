using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Core;

/// <summary>
/// The level countdown in timer units (60 a second; the display reads the units as seconds, so 9000 shows 02:30).
/// A countdown is "in progress" from <see cref="StartTimer"/> until it is stopped or runs out; pausing keeps it in
/// progress, and resuming only ever continues a countdown in progress, so no resume can bring an unasked time-up.
/// </summary>
public sealed class Timer : Component
{
    public static Timer? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<Timer> _instance = new();

    public TextLabel? TimerText;
    public SceneObject? HurryText;
    public float MaxTime;
    public float CurrentTime;
    public float Interval;
    public bool isHurry;
    public bool isRunning;

    /// <summary>True between a start and its stop or time-up (a pause keeps it).</summary>
    public bool CountdownInProgress { get; private set; }

    public Timer() { Interval = 7f; }

    protected override void OnCreate()
    {
        Instance = this;
        StopTimer();
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnFirstFrame()
    {
        HurryText?.SetActive(false);
        isHurry = true;
        ScheduleCall("InitHurry", 5f);
    }

    protected override void OnFrame()
    {
        if (TimerText != null) TimerText.Text = GetTImeValueFormated();
    }

    private float TickPeriod => Interval / 60f;

    public void StartTimer(float startTime)
    {
        if (isRunning) CancelCall("TimerTickMS");
        ScheduleRepeatingCall("TimerTickMS", TickPeriod, TickPeriod);
        if (IsCallPending("TimerTickMS")) isRunning = true;
        CurrentTime = startTime;
        CountdownInProgress = true;
        if (TimerText != null) TimerText.Text = GetTImeValueFormated();
    }

    /// <summary>The job is over: the tick stops and the countdown is no longer in progress (the value stays).</summary>
    public void StopTimer()
    {
        PauseTimer();
        CountdownInProgress = false;
    }

    public void PauseTimer()
    {
        if (!isRunning) return;
        isRunning = false;
        CancelCall("TimerTickMS");
    }

    public void ResumeTimer()
    {
        if (isRunning || !CountdownInProgress) return;
        ScheduleRepeatingCall("TimerTickMS", TickPeriod, TickPeriod);
        isRunning = true;
    }

    public void ResetTimer() => CurrentTime = MaxTime;

    public void TimerTickMS()
    {
        CurrentTime -= Interval;
        TimeOver();
    }

    public void TimeOver()
    {
        if (CurrentTime > 0) return;
        CountdownInProgress = false;
        SoundAndMusicController.Instance?.PlayMissionFailSound();
        GamePlayController.Instance?.TimesUp();
        Log.Info("Time's Up . . . . . . . . . . .");
        isRunning = false;
        CancelCall("TimerTickMS");
    }

    public void InitHurry() => isHurry = false;

    public void HideHurry()
    {
        HurryText?.SetActive(false);
        isHurry = false;
        _hurryShown = false;
    }

    private int _shownFirst = -1, _shownSecond = -1;
    private string? _shownText;
    // The warning on screen, and the second of the clock its latest tick sounded on.
    private bool _hurryShown;
    private int _tickedSecond = -1;

    public string GetTImeValueFormated()
    {
        double t = Math.Round((double)CurrentTime, 3, MidpointRounding.AwayFromZero);
        int first = (int)Math.Truncate(t / 3600.0) % 24;
        int second = (int)Math.Truncate(t / 60.0) % 60;
        if (first < 0) first = 0;
        if (second < 0) second = 0;
        // The label asks every frame; the text changes once a second at most, so it is made only then.
        if (first != _shownFirst || second != _shownSecond || _shownText == null)
        {
            _shownFirst = first; _shownSecond = second;
            _shownText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", first, second);
        }
        string text = _shownText;

        if (CurrentTime > 650f && CurrentTime <= 700f && !isHurry)
        {
            isHurry = true;
            HurryText?.SetActive(true);
            ScheduleCall("HideHurry", 5f);
            // The tick goes with the warning the player can see; with no warning there is none.
            _hurryShown = HurryText != null;
            _tickedSecond = -1;
        }
        else if (CurrentTime > 700f && isHurry)
        {
            HideHurry();
        }
        // One tick as the warning comes up and one each time the clock's seconds go down while it shows. The clock
        // stands still while the world is held or the countdown paused, and so does the tick.
        if (_hurryShown && second != _tickedSecond)
        {
            _tickedSecond = second;
            SoundController.Instance?.HurryTickSound();
        }
        return text;
    }
}
