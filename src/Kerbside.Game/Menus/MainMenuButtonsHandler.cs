using Kerbside.Engine.App;
using Kerbside.Game.Ads;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>Sets the main menu up when it starts and holds its free-roam and outside-page buttons.</summary>
public sealed class MainMenuButtonsHandler : Component
{
    protected override void OnFirstFrame()
    {
        LoadingManager.Instance?.HideLoading();
        SoundAndMusicController.Instance?.SetGameplayMusic();
        SoundAndMusicController.Instance?.PlayMusic();
        AdmobAds.Instance?.ShowBanner();
    }

    public void PlayButtonPressed() { }

    public void FreeModeButtonPressed()
    {
        Prefs.SetInt("isFreeMode", 1);
        // The gameplay scene tells free roam from career by "SelectedCareer"; a career value left from an
        // earlier visit would otherwise start a career level from the free-roam button.
        Prefs.SetInt("SelectedCareer", 0);
        LoadingManager.Instance!.LoadScene("Gameplay");
        AdsHandler.Instance?.AdmobOnly();
    }

    public void RateUs()
    {
        var s = Runtime.Settings;
        Runtime.App.OpenUrl(AppServices.BuildUrl(s.StoreAddress, "/store/apps/details", ("id", Runtime.Settings.ApplicationId)));
    }

    public void MoreApps()
    {
        var s = Runtime.Settings;
        Runtime.App.OpenUrl(AppServices.BuildUrl(s.StoreAddress, "/store/apps/dev", ("id", s.DeveloperId), ("hl", "en")));
    }

    public void PrivacyPolicy() => Runtime.App.OpenUrl(Runtime.Settings.PrivacyPolicyAddress);
}
