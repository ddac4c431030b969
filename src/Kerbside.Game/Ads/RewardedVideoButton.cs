using Kerbside.Engine.UI;

namespace Kerbside.Game.Ads;

/// <summary>
/// A "watch a video for coins" control. Its button is bound to <see cref="ShowRewardedVideo"/> in the scene data;
/// the ad manager pays the coins. <see cref="Rewarded"/> fires once the coins are in the store, so a balance
/// label bound to it shows the new total.
/// </summary>
public sealed class RewardedVideoButton : Component
{
    /// <summary>The button's caption (optional); it tells the player when no video is available.</summary>
    public TextLabel? Label;
    public string OfferText = "+200 coins";
    public string NotReadyText = "No video yet";
    public float NoticeSeconds = 2f;

    /// <summary>Raised after a video this control started has paid out.</summary>
    public readonly UiEvent Rewarded = new();

    private bool _rewardArrived;
    private float _noticeLeft;

    protected override void OnCreate()
    {
        if (Label != null) Label.Text = OfferText;
    }

    /// <summary>Asks for the rewarded video; when none is loaded the caption says so for a moment.</summary>
    public void ShowRewardedVideo()
    {
        var ads = AdmobAds.Instance;
        bool ready = ads != null && ads.IsRewardedVideoLoaded();
        ads?.ShowRewardBasedVideo(VideoRewarded);
        if (!ready && Label != null)
        {
            Label.Text = NotReadyText;
            _noticeLeft = NoticeSeconds;
        }
    }

    // Runs inside the manager's reward handler, before it writes the coins; the event waits for the end of the frame.
    private void VideoRewarded() => _rewardArrived = true;

    protected override void OnAfterFrame()
    {
        if (_rewardArrived)
        {
            _rewardArrived = false;
            Rewarded.Invoke();
        }
        if (_noticeLeft > 0)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0 && Label != null) Label.Text = OfferText;
        }
    }
}
