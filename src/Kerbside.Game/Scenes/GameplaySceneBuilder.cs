/*
 * Assembles the gameplay scene in stages, as an iterator that yields a rising figure after each
 * one and ends at 1. The systems object and its controllers come first, because the HUD is built
 * against them; the HUD, timer and camera then go into a shared context that the career and
 * free-roam builders work from. Traffic is built after both of those, since it searches their
 * content for barriers. The gameplay controller is handed its levels, cars, screens and labels in
 * the last stage, when they all exist.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Missions;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Builds the "Gameplay" scene: the city, the cars, the ten career levels and the free-roam jobs side by side
/// (the gameplay controller keeps one kind and destroys the other), the chase camera, the HUD, the screens and
/// the minimap.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>
    /// Hands over Build as a delegate. Build is an iterator, so none of its body runs until the
    /// returned sequence is stepped through.
    /// </summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(GameConstants.Gameplay, Build);

    /// <summary>Names of the objects players and bots press or look for.</summary>
    public static readonly string[] ButtonNames =
    {
        "PauseButton", "ResumeButton", "RestartButton", "HomeButton", "NextButton", "CompleteRestartButton", "CompleteHomeButton",
        "FailRestartButton", "FailHomeButton", "TimeUpRestartButton", "TimeUpHomeButton", "ObjectiveOkButton",
        "RateUsYes", "RateUsNo", "ExitYes", "ExitNo", "AcceptButton", "DeclineButton", "ControlSchemeButton",
        "LunevarButton", "OstrekButton", "PimbrelButton", "QuandleButton", "FerrowinButton",
        "GasButton", "BrakeButton", "SecondBrakeButton", "SteerLeftButton", "SteerRightButton", "HandbrakeButton",
    };

    /// <summary>
    /// Each yield gives control back to the caller between stages, and the code up to the next
    /// yield runs in one go. Locals such as hud, career and cars live across the yields, so a stage
    /// may use whatever an earlier one made but nothing from a later one.
    /// </summary>
    private static IEnumerable<float> Build(SceneBuildContext scene)
    {
        // Every visit is recorded (and a replay is a visit run again), from its first frame.
        Replays.ReplayDirector.For(scene.Runtime);
        var systems = new SceneObject("GameplaySystems");
        var gp = systems.AddComponent<GamePlayController>();
        var timer = systems.AddComponent<Core.Timer>();
        var buttons = systems.AddComponent<GamePlayButtonsHandler>();
        var sound = systems.AddComponent<SoundController>();
        sound.ButtonClick = MenuAudio.Source(scene.Runtime, systems, "Click", Content.Sounds.Click, "Effects");
        sound.CollectCoin = MenuAudio.Source(scene.Runtime, systems, "Coin", Content.Sounds.Coin, "Effects");
        sound.CheckpointChime = MenuAudio.Source(scene.Runtime, systems, "CheckpointChime", Content.Sounds.Checkpoint, "Effects");
        sound.SpeedTrapPaid = MenuAudio.Source(scene.Runtime, systems, "SpeedTrapSound", Content.Sounds.SpeedTrap, "Effects");
        sound.HurryTick = MenuAudio.Source(scene.Runtime, systems, "HurryTick", Content.Sounds.HurryTick, "Effects");
        var back = systems.AddComponent<GamePlaySceneBackHandler>();
        systems.AddComponent<WorldHold>();
        systems.AddComponent<Progress.RunClock>();
        systems.AddComponent<Progress.GhostCar>();
        var sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        yield return 0.1f;

        var world = new SceneObject("World");
        CityBuilder.Build(world);
        yield return 0.5f;

        var camera = new SceneObject("MainCamera") { Tag = Camera.MainTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 900f;
        // Shifting 1 by a layer number gives a mask with that single bit set (layer 8 gives 256),
        // and the OR joins the three layers into one mask.
        camera.AddComponent<GameplayFollowCamera>().seeThroughLayers =
            (1 << GameplayCars.CarLayer) | (1 << Vehicle.BreakAway.FurnitureLayer) | (1 << Vehicle.BreakAway.DebrisLayer);
        camera.AddComponent<AudioListener>();
        // Starts the camera 3 up and 8 back along Z from the free-roam start point.
        camera.Transform.Position = GameplayFreeRoam.StartPosition + new Vector3(0, 3, -8);

        // Takes the controller and the button handler, so both must be on the systems object
        // before this call. Nearly all the wiring below reads from the result.
        var hud = GameplayHud.Build(systems, gp, buttons);
        // The player's HUD size, on the HUD and on the dialogues and pop-ups over it.
        hud.Canvas.GetComponent<Canvas>()!.UserScale = Menus.SettingsController.HudScale(scene.Runtime.Prefs);
        hud.OverlayCanvas.GetComponent<Canvas>()!.UserScale = Menus.SettingsController.HudScale(scene.Runtime.Prefs);
        hud.ParkedBanner.AddComponent<LevelGoalOnShow>().delay = 2.5f;
        hud.DeliveryReward.AddComponent<LevelGoalOnShow>().delay = 2.5f;
        timer.TimerText = hud.TimerText;
        timer.HurryText = hud.HurryText;
        buttons.gamePauseScreen = hud.PauseScreen;
        buttons.levelObjectiveScreen = hud.ObjectiveScreen;
        buttons.RateUsScreen = hud.RateUsScreen;
        back.ExitDialogue = hud.ExitDialogue;
        // The replay's cameras rest on the main camera until a replay runs.
        var replayCameras = camera.AddComponent<ReplayCameraRig>();
        replayCameras.Enabled = false;
        GameplayReplayUi.Build(hud, replayCameras);
        var padLost = systems.AddComponent<GamepadPause>();
        padLost.pauseScreen = hud.PauseScreen;
        padLost.pauseButton = hud.PauseButton;
        padLost.resumeButton = hud.ResumeButton;
        // No rectangle and no image: nothing draws it and no pointer or focus reaches it.
        var lostButton = new SceneObject("PadLostPause", systems);
        // The handler is bound by its name as a string; nameof keeps that string in step if
        // PadLost is renamed.
        lostButton.AddComponent<Button>().OnClick.Bind(padLost, nameof(GamepadPause.PadLost));
        padLost.padLostButton = lostButton;
        padLost.drivingUi = hud.GameplayUI;
        // The pause screen is not in this list, as it is passed on its own through pauseScreen.
        padLost.stopScreens = new SceneObject?[] { hud.ObjectiveScreen, hud.CompleteScreen, hud.FailScreen, hud.TimeUpScreen, hud.ExitDialogue };
        padLost.note = hud.PadLostNote;
        // The modal screens hold the world still while they are up.
        foreach (var screen in new[] { hud.PauseScreen, hud.ExitDialogue, hud.ObjectiveScreen, hud.RateUsScreen })
            screen.AddComponent<HoldWorldWhileShown>();
        var offer = hud.JobOffer.AddComponent<JobOfferPanel>();
        offer.acceptButton = hud.AcceptButton;
        hud.DeclineButton.OnClick.Bind(offer, nameof(JobOfferPanel.Decline));

        var minimapImage = GameplayUi.Obj("MinimapImage", hud.MinimapFrame);
        minimapImage.AddComponent<UiRect>().Stretch(6);
        var map = hud.MinimapFrame.AddComponent<Minimap>();
        map.image = minimapImage.AddComponent<ImageWidget>();
        // Keeps the map picture from taking pointer hits.
        map.image.RaycastTarget = false;
        map.graph = CityLayout.RoadGraph();
        // Looked up by name, so the HUD must contain a "HandbrakeButton" under GameplayUI. The "!"
        // only quiets the compiler: a lookup that gives null throws here and ends the build.
        map.fitAbove = hud.GameplayUI.FindDescendant("HandbrakeButton")!.GetComponent<UiRect>();
        yield return 0.6f;

        var career = new SceneObject("CareerMode");
        // Both mode roots are switched off before anything is built under them, so their content
        // is not live while the rest of the scene is still being put together.
        career.SetActive(false);
        var free = new SceneObject("FreeRoamMode");
        free.SetActive(false);
        var ctx = new GameplayContext { Hud = hud, Timer = timer, MainCamera = camera, CareerRoot = career, FreeRoot = free };
        var levels = GameplayLevels.Build(ctx);
        var freeStart = GameplayFreeRoam.Build(ctx);
        yield return 0.8f;

        var cars = GameplayCars.Build(scene.Runtime.Prefs);
        // Must follow the level and free-roam builds: the two roots are searched for barriers
        // once, during this call, and a barrier added later would not be among the blockers.
        GameplayTraffic.Build(career, free);
        new SceneObject("ApplyVehicleColor").AddComponent<Garage.ApplyVehicleColor>();
        // The preference is read once per build and then used for both the props and the arrow.
        bool colourSafe = Content.MarkerPalette.ColourSafe(scene.Runtime.Prefs);
        GameplayProps.UsePalette(colourSafe);
        // ArrowMat is static and outlives the scene, so it is recoloured on every build, whichever
        // way the preference stands. Otherwise the arrow could keep the colours of an earlier
        // visit.
        GameplayProps.Recolour(ArrowMat, Content.MarkerRole.Target, colourSafe);
        BuildArrow();
        yield return 0.9f;

        // From here on the controller is only given references; nothing new is built except the
        // key array.
        gp.levelsInfo = levels;
        gp.cars = cars;
        gp.freeMode = free;
        gp.careerMode = career;
        gp.vehiclePos = freeStart.Transform;
        gp.skyManager = sky;
        gp.gameCompleteScreen = hud.CompleteScreen;
        gp.gameFailScreen = hud.FailScreen;
        gp.gamePauseScreen = hud.PauseScreen;
        gp.timeUpScreen = hud.TimeUpScreen;
        gp.objectiveScreen = hud.ObjectiveScreen;
        gp.checkpointSlot = hud.CheckpointSlot;
        gp.TimeSlot = hud.TimeSlot;
        gp.timer = timer;
        gp.LevelObjectiveText = hud.ObjectiveText;
        gp.coinsText = hud.CoinsText;
        gp.speedText = hud.SpeedText;
        gp.checkpointsText = hud.CheckpointsText;
        // Unlike the handbrake lookup, a missing "CompleteReward" leaves the field null instead of
        // stopping the build.
        gp.completeRewardText = hud.CompleteScreen.FindDescendant("CompleteReward")?.GetComponent<TextLabel>();
        // One key per car, in the order of the cars array, so key i belongs to cars[i]. The text
        // is "0", the vehicle prefix, then the index: with three cars the keys end in 0, 1 and 2.
        gp.carOwnedKeys = Enumerable.Range(0, cars.Length).Select(i => "0" + Content.GarageCatalog.VehiclePrefix + i).ToArray();
        yield return 1f;
    }

    /// <summary>
    /// One material for the whole process; Build sets its colour before the arrow is made.
    /// </summary>
    private static readonly Material ArrowMat = new("CarArrowGlow", ShaderKind.Transparent) { Color = new Color(1f, 0.85f, 0.1f, 0.9f) };

    private static void BuildArrow()
    {
        var arrow = new SceneObject("CarArrow");
        arrow.AddComponent<CarArrow>();
        arrow.AddComponent<GameplayArrowFollow>();
        var b = new MeshBuilder();
        // Seven points in order round the edge of a flat arrow: tip at 1.1, shoulders 1.4 apart at
        // 0.1, and a shaft 0.5 wide running back to -0.9, so 2 long in all. The extrusion from
        // -0.08 to 0.08 makes it 0.16 thick. Keep the points in edge order, or the outline crosses
        // itself.
        var outline = new List<Vector2> { new(0, 1.1f), new(-0.7f, 0.1f), new(-0.25f, 0.1f), new(-0.25f, -0.9f), new(0.25f, -0.9f), new(0.25f, 0.1f), new(0.7f, 0.1f) };
        b.AddExtrusion(outline, -0.08f, 0.08f, capTop: true, capBottom: true);
        GameplayProps.Visual("ArrowLook", arrow, b.Build("arrow"), ArrowMat);
    }
}
