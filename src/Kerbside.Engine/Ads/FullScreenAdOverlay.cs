using Kerbside.Engine.UI;

namespace Kerbside.Engine.Ads;

/// <summary>
/// A full-screen ad on screen: an interstitial whose close control appears after <see cref="CloseDelay"/>, or a
/// video that counts down <see cref="Length"/> seconds with a skip control (skipping ends it unfinished). Runs on
/// unscaled time. While it is up the game's own controls take no clicks.
/// </summary>
public sealed class FullScreenAdOverlay : Component
{
    private bool _blocking;
    private float _elapsed;

    public FullScreenAdKind Kind { get; internal set; }
    public float Length { get; internal set; }
    public float CloseDelay { get; internal set; }
    public bool IsFinished { get; private set; }
    public bool IsClosed { get; private set; }
    public bool CanClose => CloseButton is { ActiveSelf: true };
    public bool IsVideo => Kind != FullScreenAdKind.Interstitial;
    /// <summary>Whole seconds left on the countdown shown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(Math.Max(0, (IsVideo ? Length : CloseDelay) - _elapsed));

    internal SceneObject? CloseButton, SkipButton;
    internal TextLabel? Countdown;
    internal ImageWidget? Progress, Sweep;
    internal Action? OnFinished;
    internal Action<bool>? OnClosed;

    protected override void OnCreate()
    {
        Runtime.Ui.BlockingOverlays++;
        _blocking = true;
    }

    /// <summary>Hooks up the controls once the overlay's objects are built.</summary>
    internal void Wire()
    {
        CloseButton?.GetComponent<Button>()?.OnClick.AddListener(() => Close());
        SkipButton?.GetComponent<Button>()?.OnClick.AddListener(() => Skip());
        Refresh();
    }

    protected override void OnFrame()
    {
        if (IsClosed) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (IsVideo && !IsFinished && _elapsed >= Length)
        {
            IsFinished = true;
            SkipButton?.SetActive(false);
            CloseButton?.SetActive(true);
            OnFinished?.Invoke();
        }
        if (!IsVideo && _elapsed >= CloseDelay) CloseButton?.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        if (Countdown != null)
        {
            Countdown.Text = Kind switch
            {
                FullScreenAdKind.Interstitial => CanClose ? "" : $"You can close this ad in {SecondsLeft} s",
                FullScreenAdKind.RewardedVideo => IsFinished ? "Reward earned" : $"Reward in {SecondsLeft} s",
                _ => IsFinished ? "Thanks for watching" : $"Video ends in {SecondsLeft} s",
            };
        }
        if (IsVideo && Length > 0)
        {
            float f = Math.Clamp(_elapsed / Length, 0, 1);
            if (Progress != null) Progress.FillAmount = f;
            if (Sweep != null)
            {
                // A light sweeping across the stage, back and forth, so the video visibly plays.
                float travel = Math.Max(1, Sweep.SceneObject.Parent!.GetComponent<UiRect>()!.SizeDelta.X - Sweep.Rect.SizeDelta.X);
                float p = (_elapsed * 260f) % (2 * travel);
                Sweep.Rect.AnchoredPosition = new System.Numerics.Vector2(p <= travel ? p : 2 * travel - p, 0);
            }
        }
    }

    /// <summary>Closes the ad as the player would: only once its close control is showing. True if it closed.</summary>
    public bool Close()
    {
        if (IsClosed || !CanClose) return false;
        End(completed: !IsVideo || IsFinished);
        return true;
    }

    /// <summary>
    /// The back key (Escape, a gamepad's B or Back): closes the ad once its close control shows, skips a video that
    /// is still playing (no reward, as the skip control does). Always true: while the ad is up the key is its own.
    /// </summary>
    public bool Back()
    {
        if (!Close()) Skip();
        return true;
    }

    /// <summary>Skips a video before its end (no reward). True if it was skipped.</summary>
    public bool Skip()
    {
        if (IsClosed || !IsVideo || IsFinished) return false;
        End(completed: false);
        return true;
    }

    private void End(bool completed)
    {
        IsClosed = true;
        Unblock();
        SceneObject.Destroy();
        OnClosed?.Invoke(completed);
    }

    private void Unblock()
    {
        if (!_blocking) return;
        _blocking = false;
        Runtime.Ui.BlockingOverlays = Math.Max(0, Runtime.Ui.BlockingOverlays - 1);
    }

    protected override void OnDestroyed() => Unblock();
}
