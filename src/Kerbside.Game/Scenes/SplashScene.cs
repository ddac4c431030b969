/*
 * Builds the opening scene in code. Build applies the stored settings, lays out the camera, the
 * title canvas and its controller, then has private helpers make the loading screen, the music
 * player and the ad services. Widgets are created first and then handed, through fields, to the
 * components that use them. The music player and the ads each guard against a second copy, so
 * building the scene again does not double them.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Content;
using Kerbside.Game.Menus;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Scenes;

/// <summary>The first scene: the title card, and the persistent loader, music player and ad services.</summary>
public static class SplashScene
{
    /// <summary>
    /// Given to both the title card and the splash controller, so the two work to the same length.
    /// </summary>
    public const float VideoTime = 3f;

    public static void Build(SceneBuildContext ctx)
    {
        var rt = ctx.Runtime;
        SettingsPanel.ApplyStored(rt);

        var cam = new SceneObject("SplashCamera") { Tag = Camera.MainTag };
        var c = cam.AddComponent<Camera>();
        c.DrawSky = false;
        c.ClearColor = new Color(0.05f, 0.06f, 0.1f);

        var canvas = MenuUi.Canvas("SplashCanvas");
        var bg = new SceneObject("Background", canvas);
        bg.AddComponent<UiRect>().Stretch().AnchorToWindow = true;
        bg.AddComponent<ImageWidget>().Color = new Color(0.06f, 0.07f, 0.12f);
        var title = MenuUi.Label("Title", canvas, "KERBSIDE", 0, 230, 1280, 140, 96, bold: true);
        var strap = MenuUi.Label("Strap", canvas, "CITY DRIVING", 0, 370, 1280, 50, 32, color: MenuUi.Accent);
        MenuUi.Panel("SweepTrack", canvas, 440, 440, 400, 6, new Color(1f, 1f, 1f, 0.1f), 3);
        // Same rectangle as the track made just before it, so the accent bar lies exactly over the
        // faint one; 440 + 400 / 2 = 640, the middle of the 1280-wide labels.
        var sweepObj = MenuUi.Panel("Sweep", canvas, 440, 440, 400, 6, MenuUi.Accent, 3);
        var sweep = sweepObj.GetComponent<ImageWidget>()!;
        sweep.FillMethod = FillMethod.Horizontal;
        var card = canvas.AddComponent<TitleCard>();
        card.title = title; card.strap = strap; card.sweep = sweep; card.duration = VideoTime;

        new SceneObject("SplashController").AddComponent<SplashController>().videoTime = VideoTime;

        BuildLoader();
        BuildMusic(rt);
        BuildAds();
        MenuAudio.AddSoundController(rt);
    }

    private static void BuildLoader()
    {
        var root = new SceneObject("LoadingManager");
        var screen = MenuUi.Canvas("LoadingScreen", sortOrder: 100);
        // Parenting ties the screen to the manager's object, so the two persist or go together.
        screen.SetParent(root);
        var bg = new SceneObject("Background", screen);
        bg.AddComponent<UiRect>().Stretch().AnchorToWindow = true;
        bg.AddComponent<ImageWidget>().Color = new Color(0.05f, 0.06f, 0.1f, 1f);
        MenuUi.Label("LoadingTitle", screen, "KERBSIDE", 0, 250, 1280, 90, 64, bold: true);
        MenuUi.Label("LoadingHint", screen, "Loading...", 0, 340, 1280, 40, 26, color: MenuUi.Muted);
        var track = MenuUi.Panel("ProgressTrack", screen, 340, 400, 600, 26, new Color(0.2f, 0.22f, 0.3f), 13);
        // A child of the track, so 0, 0 is the track's own corner and the bar covers it exactly.
        // With a horizontal fill, an amount of 0.25 shows 150 of the 600 units; it starts at 0 to
        // agree with the "0%" text.
        var fillObj = MenuUi.Panel("ProgressBar", track, 0, 0, 600, 26, MenuUi.Accent, 13);
        var fill = fillObj.GetComponent<ImageWidget>()!;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = MenuUi.Label("ProgressText", screen, "0%", 0, 436, 1280, 40, 28, bold: true);
        var tipPanel = MenuUi.Panel("TipPanel", screen, 290, 520, 700, 64, new Color(1f, 1f, 1f, 0.05f), 18);
        var tips = screen.AddComponent<LoadingTips>();
        tips.tip = MenuUi.Label("TipText", tipPanel, "", 20, 0, 660, 64, 22, color: MenuUi.Muted);
        tips.tips = new[]
        {
            "Tip: the handbrake swings the tail round tight corners.",
            "Tip: new cars, paint and wheels wait in the garage.",
            "Tip: free roam has jobs all over the city, and no clock.",
            "Tip: night mode lights the city up after dark.",
            "Tip: watch a short video in the garage for 200 coins.",
        };
        screen.AddComponent<LoadingBanneronLoadScene>();
        // Hidden only once it is fully built. The manager goes on the root, not on this screen, so
        // it stays active while the screen is off and can show it through its reference.
        screen.SetActive(false);

        var lm = root.AddComponent<LoadingManager>();
        lm.loadingScreen = screen;
        lm.progressBar = fill;
        lm.progressText = text;
    }

    private static void BuildMusic(GameRuntime rt)
    {
        var o = new SceneObject("SoundAndMusicController");
        var smc = o.AddComponent<SoundAndMusicController>();
        smc.mainMenuMusic = Sounds.MenuMusic;
        smc.gameplayMusic = Sounds.GameplayMusic;
        smc.Music = MenuAudio.Source(rt, o, "Music", Sounds.MenuMusic, "Music", loop: true);
        // Set after the source is made, so that pausing the game pauses the music whatever the
        // helper chose.
        smc.Music.IgnorePause = false;
        smc.Music.Volume = 0.7f;
        smc.buttonClick = MenuAudio.Source(rt, o, "ButtonJingle", Sounds.Click, "Effects");
        smc.missionFailed = MenuAudio.Source(rt, o, "MissionFailedJingle", Sounds.MissionFailed, "Effects");
        smc.missionCompleted = MenuAudio.Source(rt, o, "MissionCompletedJingle", Sounds.MissionCompleted, "Effects");
    }

    private static void BuildAds()
    {
        // An ad service from an earlier build of this scene is kept rather than joined by a
        // second.
        if (AdmobAds.Instance != null) return;
        AdsSetup.Create(GameRuntime.Current!);
    }
}
