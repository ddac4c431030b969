/*
 * Builds a small "Gameplay" scene in code on an EngineHost and hands tests direct references to
 * its parts. The constructor registers the scenes; Career or FreeRoam then stores the selection in
 * prefs and loads "Gameplay", which runs Build and fills the fields, so one of them must be called
 * before a field is read. Tests act on the scene through button clicks on the host, and through
 * Enter, Leave and Touch, which report physics events without moving anything. A reload runs Build
 * again and replaces the references, while the host and its prefs carry over until Dispose.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Core;
using Kerbside.Game.Missions;
using Timer = Kerbside.Game.Core.Timer;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// A minimal gameplay scene registered as "Gameplay": controller, timer, screens, two cars and a handful of levels,
/// plus a small free-roam set (two checkpoint markers sharing one offer panel, a delivery, a coin, a trap, an arrow).
/// Levels: 0 untimed chain of 3; 1 timed 9000, no counter; 2 timed 9000 with a counter of 5; 3 a chase; 4 a hazard.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    /// <summary>
    /// One host serves the fixture's whole life, so prefs written in one scene are still there in
    /// the next.
    /// </summary>
    public readonly EngineHost Host = new();
    public GameRuntime Rt => Host.Runtime;

    // Refreshed on every load of the scene.
    public GamePlayController Gp = null!;
    public Timer Timer = null!;
    public GamePlayButtonsHandler Buttons = null!;
    public SceneObject[] Cars = null!;
    public SceneObject[] LevelRoots = null!;
    public SceneObject ObjectiveScreen = null!, PauseScreen = null!, CompleteScreen = null!, FailScreen = null!, TimeUpScreen = null!;
    public SceneObject RateUs = null!, ExitDialogue = null!, TimeSlot = null!, CheckpointSlot = null!, HurryText = null!;
    public TextLabel TimerText = null!, CoinsText = null!, SpeedText = null!, CheckpointsText = null!, ObjectiveText = null!;
    public SceneObject FreeRoot = null!, CareerRoot = null!, VehiclePos = null!;
    /// <summary>
    /// Chains are in driving order: index 0 is the checkpoint that starts active.
    /// </summary>
    public List<SceneObject> CareerChain = new();
    public List<SceneObject> FreeTimedChain = new(), FreeUntimedChain = new();
    public SceneObject TimedMarker = null!, UntimedMarker = null!, OfferPanel = null!, Blackout = null!, CoinPopup = null!;
    public SceneObject ChaseSetup = null!, FleeingCar = null!, Hazard = null!, Coin = null!, Trap = null!, Arrow = null!;
    public SceneObject PickBay = null!, DropBay = null!, DeliveryRoot = null!, PickDropMarker = null!;
    public TextLabel TrapLabel = null!;

    public GameplayFixture()
    {
        Rt.Settings = ShippedSettings.Load();
        // Build is registered as the scene's loader rather than called here, so a restart or Next
        // button inside the scene rebuilds it as well.
        Rt.Scenes.Register("Gameplay", _ => Build());
        // These two scenes are empty: tests check that they were reached by the active scene's
        // name.
        Rt.Scenes.Register("LevelSelection", _ => { });
        Rt.Scenes.Register("MainMenu", _ => { });
    }

    /// <summary>
    /// The level must be 0 to 4 and the vehicle 0 or 1, the indexes Build creates. Prefs are
    /// written before the load because the scene picks its mode, level and car from them.
    /// </summary>
    public GameplayFixture Career(int level, int vehicle = 0)
    {
        Host.Prefs.SetInt("SelectedCareer", 1);
        Host.Prefs.SetInt("SelectedLevel", level);
        Host.Prefs.SetInt("SelectedVehicle", vehicle);
        Host.LoadScene("Gameplay");
        return this;
    }

    /// <summary>
    /// SelectedLevel is left as it was, since free roam is chosen by SelectedCareer being 0.
    /// </summary>
    public GameplayFixture FreeRoam(int vehicle = 0)
    {
        Host.Prefs.SetInt("SelectedCareer", 0);
        Host.Prefs.SetInt("SelectedVehicle", vehicle);
        Host.LoadScene("Gameplay");
        return this;
    }

    /// <summary>
    /// Valid after a load has selected a car; before that Gp itself is null.
    /// </summary>
    public SceneObject Player => Gp.selectedCar!;
    /// <summary>
    /// The indexes in these three properties follow the order in which Build adds a car's children,
    /// so a child inserted there shifts them.
    /// </summary>
    public Collider BodyCollider => Player.Children[1].GetComponent<Collider>()!;
    public Collider PlayerTrigger => Player.Children[3].GetComponent<Collider>()!;
    public Collider WheelCollider => Player.Children[4].GetComponent<Collider>()!;

    /// <summary>
    /// The report goes straight to the trigger's side, so the car need not be anywhere near it. The
    /// trigger object must have a collider.
    /// </summary>
    public void Enter(SceneObject trigger, Collider other) => Rt.Physics.RaiseTriggerEnter(trigger.GetComponent<Collider>()!, other);
    public void Leave(SceneObject trigger, Collider other) => Rt.Physics.RaiseTriggerLeave(trigger.GetComponent<Collider>()!, other);

    /// <summary>
    /// Reports a solid hit to the receiver at a relative speed of 5 with no contact points, so code
    /// under test cannot rely on a point being present. The receiver needs a collider of its own.
    /// </summary>
    public void Touch(SceneObject receiver, Collider other) =>
        Rt.Physics.RaiseContact(receiver, new Contact
        {
            Collider = other,
            ThisCollider = receiver.GetComponent<Collider>()!,
            RelativeVelocity = new Vector3(0, 0, 5),
            Points = Array.Empty<ContactPoint>(),
        });

    /// <summary>
    /// Reads the stored balance, not the label, and gives 0 when nothing has been earned yet.
    /// </summary>
    public int Coins => Host.Prefs.GetInt("TotalCoins", 0);

    /// <summary>The controller's speed is the physics' to set; tests set it the same way.</summary>
    public static void SetSpeed(VehicleController vc, float kmh) =>
        typeof(VehicleController).GetProperty(nameof(VehicleController.speed))!.SetValue(vc, kmh);

    /// <summary>
    /// The tag is set before the active state, and stays at the engine's default when none is
    /// given.
    /// </summary>
    private static SceneObject Obj(string name, SceneObject? parent = null, bool active = true, string? tag = null)
    {
        var o = new SceneObject(name, parent);
        if (tag != null) o.Tag = tag;
        o.SetActive(active);
        return o;
    }

    private static TextLabel Label(string name, SceneObject parent) => Obj(name, parent).AddComponent<TextLabel>();

    /// <summary>
    /// The click is bound by method name, so a renamed handler must be followed here; nameof does
    /// that wherever the name is not built from a string.
    /// </summary>
    private Button ButtonOn(string name, SceneObject parent, Component target, string method)
    {
        var b = Laid(Obj(name, parent)).AddComponent<Button>();
        b.OnClick.Bind(target, method);
        return b;
    }

    // Each button gets its own cell of a grid, so the pointer can reach every one of them and none covers another.
    private int _cell;

    private SceneObject Laid(SceneObject o)
    {
        int n = _cell++;
        // Cells are 120 by 60 apart and buttons 100 by 40, which leaves a gap of 20 both ways. Ten
        // cells make a row: n = 13 gives x = 20 + 3 * 120 = 380 and y = 20 + 1 * 60 = 80.
        o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 40), new Vector2(20 + n % 10 * 120, 20 + n / 10 * 60));
        o.AddComponent<ImageWidget>();
        return o;
    }

    // Each trigger stands on its own spot far from the start poses, so the real physics only reports what a
    // test raises by hand.
    private int _spot;

    /// <summary>
    /// Makes a box that reports entry instead of blocking, and gives it the next free spot.
    /// </summary>
    private SceneObject Trigger(string name, SceneObject parent, bool active = true, string? tag = null)
    {
        var o = Obj(name, parent, active, tag);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.Transform.Position = Apart();
        return o;
    }

    /// <summary>
    /// The first spot is x = -1000, the next -1020, and so on at z = -1000. Build does not reset
    /// the counter, so a reload goes on further along the row.
    /// </summary>
    private Vector3 Apart() => new(-1000f - 20f * _spot++, 0, -1000f);

    /// <summary>A car resting on its collider sits within the physics' contact slop of its pose.</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private void Build()
    {
        // Without this reset a reload would begin where the last one ended, and the buttons would
        // move down the grid with every load until they left the screen.
        _cell = 0;
        var ui = Obj("Canvas");
        ui.AddComponent<Canvas>();
        var sys = Obj("GameSystems");
        Gp = sys.AddComponent<GamePlayController>();
        Timer = sys.AddComponent<Timer>();
        Buttons = sys.AddComponent<GamePlayButtonsHandler>();
        var sky = Obj("Sky").AddComponent<TimeOfDaySky>();
        // Ground under the start poses: the cars' one-unit body boxes rest with their roots at y = 0.
        var ground = Obj("Ground");
        // The box is centred on its object, so a height of 1 at y = -1 puts the top at -0.5. That
        // is where the underside of a one-unit box centred at y = 0 lies.
        ground.Transform.Position = new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);

        // Screens start hidden so that a test can tell that the game opened one; the HUD slots and
        // labels further down start visible.
        ObjectiveScreen = Obj("ObjectiveScreen", ui, false);
        ObjectiveText = Label("ObjectiveText", ObjectiveScreen);
        PauseScreen = Obj("PauseScreen", ui, false);
        CompleteScreen = Obj("CompleteScreen", ui, false);
        FailScreen = Obj("FailScreen", ui, false);
        TimeUpScreen = Obj("TimeUpScreen", ui, false);
        RateUs = Obj("RateUsScreen", ui, false);
        ExitDialogue = Obj("ExitDialogue", ui, false);
        TimeSlot = Obj("TimeSlot", ui);
        TimerText = Label("TimerText", TimeSlot);
        HurryText = Obj("HurryText", TimeSlot);
        CheckpointSlot = Obj("CheckpointSlot", ui);
        CheckpointsText = Label("CheckpointsText", CheckpointSlot);
        CoinsText = Label("CoinsText", ui);
        SpeedText = Label("SpeedText", ui);
        Blackout = Obj("Blackout", ui, false);
        CoinPopup = Obj("CoinsReward", ui, false);
        Label("CoinsRewardText", CoinPopup);
        var trapPopup = Obj("TrapPopup", ui, false);
        TrapLabel = Label("TrapText", trapPopup);

        // The pause button sits on the canvas itself, while Resume, Restart and Home are children
        // of the pause screen. A test therefore clicks PauseButton first to bring them up.
        ButtonOn("PauseButton", ui, Buttons, nameof(GamePlayButtonsHandler.PauseButtonPressed));
        ButtonOn("ResumeButton", PauseScreen, Buttons, nameof(GamePlayButtonsHandler.ResumeButtonPressed));
        ButtonOn("RestartButton", PauseScreen, Buttons, nameof(GamePlayButtonsHandler.RestartButtonPressed));
        ButtonOn("HomeButton", PauseScreen, Buttons, nameof(GamePlayButtonsHandler.HomeButtonPressed));
        ButtonOn("NextButton", CompleteScreen, Buttons, nameof(GamePlayButtonsHandler.NextButtonPressed));
        ButtonOn("ObjectiveOkButton", ObjectiveScreen, Buttons, nameof(GamePlayButtonsHandler.levelObjectiveOKButtonPressed));
        ButtonOn("RateUsYes", RateUs, Buttons, nameof(GamePlayButtonsHandler.RateUsYesPressed));
        ButtonOn("RateUsNo", RateUs, Buttons, nameof(GamePlayButtonsHandler.RateUsNoPressed));
        // Here one word serves as both the button's prefix and the handler's method name:
        // "Lunevar" gives "LunevarButton" bound to Lunevar.
        foreach (var g in new[] { "Lunevar", "Ostrek", "Pimbrel", "Quandle", "Ferrowin" }) ButtonOn(g + "Button", ui, Buttons, g);
        // The back-key handler goes on the systems object, which stays active, because the
        // dialogue it opens starts inactive.
        sys.AddComponent<GamePlaySceneBackHandler>().ExitDialogue = ExitDialogue;
        var exit = ExitDialogue.AddComponent<ExitButtonGameplayHandler>();
        ButtonOn("ExitYes", ExitDialogue, exit, nameof(ExitButtonGameplayHandler.ExitGameplayYesPressed));
        ButtonOn("ExitNo", ExitDialogue, exit, nameof(ExitButtonGameplayHandler.ExitGameplayNoPressed));

        Timer.TimerText = TimerText;
        Timer.HurryText = HurryText;
        Buttons.gamePauseScreen = PauseScreen;
        Buttons.levelObjectiveScreen = ObjectiveScreen;
        Buttons.RateUsScreen = RateUs;

        // Cars: child 0 model, 1 body collider, 2 chase light bar (off), 3 job-marker trigger, 4 a wheel.
        Cars = new SceneObject[2];
        // Both cars carry the "Player" tag and start inactive, so a tag search can only settle on
        // one once the controller has made its choice.
        for (int i = 0; i < 2; i++)
        {
            var car = Obj("Car" + i, null, false, "Player");
            car.AddComponent<RigidBody>().Mass = 1200;
            car.AddComponent<VehicleController>();
            Obj("Model", car);
            Obj("Body", car, tag: "VehicleBody").AddComponent<BoxCollider>();
            Obj("LightBar", car, false);
            // The body box above is solid and this one is a trigger. Their different tags let a
            // marker react to one and ignore the other, so tests pass in the collider they mean.
            var pc = Obj("PlayerCollider", car, tag: "PlayerCollider").AddComponent<BoxCollider>();
            pc.IsTrigger = true;
            Obj("Wheel", car).AddComponent<SphereCollider>();
            Cars[i] = car;
        }

        // Both mode roots exist in every load and start inactive; the controller gets both and the
        // prefs decide which is played.
        CareerRoot = Obj("Career", null, false);
        FreeRoot = Obj("FreeRoam", null, false);
        VehiclePos = Obj("FreeStart", FreeRoot);
        // Differs from every career start below, so a test can tell from the car's position which
        // start was used.
        VehiclePos.Transform.Position = new Vector3(10, 0, 20);

        LevelRoots = new SceneObject[5];
        var levels = new LevelInfo[5];
        for (int i = 0; i < 5; i++)
        {
            LevelRoots[i] = Obj("Level" + i, CareerRoot, false);
            var start = Obj("Start", LevelRoots[i]);
            // Starts are 100 apart: level 3 begins at (300, 0, 5), so a wrong level shows up as a
            // wrong position.
            start.Transform.Position = new Vector3(100 * i, 0, 5);
            levels[i] = new LevelInfo { playerPos = start.Transform, LevelObject = LevelRoots[i], levelObjective = "Objective " + i };
        }
        // Flags not set here keep their defaults, so level 3 is timed without a counter and level
        // 4 has neither. Checkpoint objects are built for level 0 alone; level 2 has a total of 5
        // but nothing to drive through.
        levels[0].isCheckpointLevel = true; levels[0].totalCheckPoints = 3;
        levels[1].isTimedLevel = true; levels[1].levelTime = 9000;
        levels[2].isTimedLevel = true; levels[2].levelTime = 9000; levels[2].isCheckpointLevel = true; levels[2].totalCheckPoints = 5;
        levels[3].isTimedLevel = true; levels[3].levelTime = 12000;

        // Passing null means the last checkpoint has no job markers to deal with, as a career
        // level has none.
        CareerChain = Chain(LevelRoots[0], "Chk", 3, null);
        BuildChase(LevelRoots[3]);
        Hazard = Obj("Hazard", LevelRoots[4]);
        Hazard.Transform.Position = Apart();
        // Left solid rather than made a trigger, so tests reach it through Touch and not Enter.
        Hazard.AddComponent<BoxCollider>();
        Hazard.AddComponent<LevelfailonCollision>();

        // Free roam: two checkpoint jobs sharing one offer panel.
        OfferPanel = Obj("JobOffer", ui, false);
        // The delivery marker is given this title, text and button too, so three jobs write to one
        // panel. The accept button gets no target here, unlike those from ButtonOn; the jobs
        // receive the button itself.
        var title = Label("JobTitle", OfferPanel);
        var desc = Label("JobText", OfferPanel);
        var accept = Laid(Obj("AcceptButton", OfferPanel)).AddComponent<Button>();
        // Both runs start inactive, which keeps their first checkpoints out of play although Chain
        // marks them active.
        var timedRoot = Obj("TimedRun", FreeRoot, false);
        var untimedRoot = Obj("UntimedRun", FreeRoot, false);
        // The markers must exist before the chains, which pass them to their last checkpoint.
        // Built later, the fields would still be null, or after a reload would hold the previous
        // scene's objects.
        TimedMarker = Trigger("TimedMarker", FreeRoot, tag: "MapPoint");
        UntimedMarker = Trigger("UntimedMarker", FreeRoot, tag: "MapPoint");
        PickDropMarker = Trigger("PickDropMarker", FreeRoot, tag: "MapPoint");
        FreeTimedChain = Chain(timedRoot, "TChk", 2, new[] { UntimedMarker, PickDropMarker });
        FreeUntimedChain = Chain(untimedRoot, "UChk", 2, new[] { TimedMarker, PickDropMarker });
        var tj = TimedMarker.AddComponent<TimedCheckpointLevel>();
        tj.UI = OfferPanel; tj.title = title; tj.description = desc; tj.levelObject = timedRoot; tj.blackout = Blackout;
        tj.acceptButton = accept; tj.timer = Timer; tj.time = TimeSlot; tj.checkpointSlot = CheckpointSlot;
        // The trailing null makes the job work through a list with an unfilled slot; the untimed
        // job below gets a list without one.
        tj.otherJobs = new SceneObject?[] { UntimedMarker, PickDropMarker, null };
        tj.playerPosition = Obj("TimedStart", FreeRoot).Transform;
        var uj = UntimedMarker.AddComponent<TimeLessCheckpointsLevel>();
        uj.UI = OfferPanel; uj.title = title; uj.description = desc; uj.levelObject = untimedRoot; uj.blackout = Blackout;
        uj.acceptButton = accept; uj.checkpointSlot = CheckpointSlot; uj.otherJobs = new SceneObject?[] { TimedMarker, PickDropMarker };
        uj.playerPosition = Obj("UntimedStart", FreeRoot).Transform;

        // Comes after the markers because the delivery job refers to both checkpoint markers and
        // is itself placed on PickDropMarker.
        BuildDelivery(ui, title, desc, accept);

        Coin = Trigger("Coin", FreeRoot);
        Coin.AddComponent<CollectCoin>();
        Trap = Trigger("SpeedTrap", FreeRoot);
        var trap = Trap.AddComponent<speedCheck>();
        // A test sets the car's speed on either side of 60 and looks for 50 coins and the popup.
        trap.minSpeed = 60; trap.bitCoinsReward = 50; trap.coinsRewardUI = trapPopup;
        Arrow = Obj("CarArrow", FreeRoot);
        Arrow.AddComponent<CarArrow>();

        // The controller was added at the top, before the things it refers to existed, and is
        // wired up here. Nothing in Build may count on these references earlier.
        Gp.levelsInfo = levels;
        Gp.cars = Cars;
        Gp.freeMode = FreeRoot;
        Gp.careerMode = CareerRoot;
        Gp.vehiclePos = VehiclePos.Transform;
        Gp.skyManager = sky;
        Gp.gameCompleteScreen = CompleteScreen; Gp.gameFailScreen = FailScreen; Gp.gamePauseScreen = PauseScreen;
        Gp.timeUpScreen = TimeUpScreen; Gp.objectiveScreen = ObjectiveScreen;
        Gp.checkpointSlot = CheckpointSlot; Gp.TimeSlot = TimeSlot; Gp.timer = Timer;
        Gp.LevelObjectiveText = ObjectiveText; Gp.coinsText = CoinsText; Gp.speedText = SpeedText; Gp.checkpointsText = CheckpointsText;
    }

    /// <summary>
    /// Makes n checkpoints under root, the first active, and links each to its successor. For n =
    /// 3, item 0 points to 1 and 1 to 2, while 2 has no successor and receives the references
    /// needed to end the run.
    /// </summary>
    private List<SceneObject> Chain(SceneObject root, string prefix, int n, SceneObject?[]? otherJobs)
    {
        var list = new List<SceneObject>();
        // All of a chain's checkpoints share the arrow's target tag, so just one may be active at
        // a time for the arrow to have a clear target.
        for (int i = 0; i < n; i++) list.Add(Trigger(prefix + i, root, active: i == 0, tag: "CarArrowTarget"));
        // A second pass is needed because a checkpoint refers to the next one, which must already
        // exist.
        for (int i = 0; i < n; i++)
        {
            var c = list[i].AddComponent<CheckPointScript>();
            // A checkpoint with a successor is finished here; the lines below are for the last
            // one.
            if (i + 1 < n) { c.nextChk = list[i + 1]; continue; }
            c.blackOut = Blackout; c.coinsRewardUI = CoinPopup; c.time = TimeSlot; c.timer = Timer;
            c.otherJobs = otherJobs ?? Array.Empty<SceneObject?>();
        }
        return list;
    }

    /// <summary>
    /// Sets up level 3: the intro component on ChaseSetup holds the animation and the hidden
    /// fleeing car, and the car's own collision component handles the hits that end the chase.
    /// </summary>
    private void BuildChase(SceneObject level)
    {
        ChaseSetup = Obj("ChaseSetup", level);
        var anim = Obj("ChaseAnim", ChaseSetup, false);
        // The camera has no parent, so it is there in every mode and not just when the chase level
        // is active.
        var cam = Obj("MainCamera", null, tag: "MainCamera");
        cam.AddComponent<Camera>();
        FleeingCar = Obj("FleeingCar", ChaseSetup, false);
        // Standing apart keeps the solid box from touching the player, so hits on it come from
        // Touch.
        FleeingCar.Transform.Position = Apart();
        FleeingCar.AddComponent<BoxCollider>();
        FleeingCar.AddComponent<PathMover>();
        var cs = FleeingCar.AddComponent<CollisionScript>();
        cs.Smoke = Obj("Smoke", FleeingCar, false); cs.rewardUI = CoinPopup; cs.time = TimeSlot; cs.timer = Timer;
        var start = ChaseSetup.AddComponent<StartCarChaseLevel>();
        start.ChaseAnim = anim; start.intelligentCar = FleeingCar; start.blackout = Blackout; start.timer = Timer;
        start.time = TimeSlot; start.MainCamera = cam; start.playerPosition = Obj("ChaseStart", level).Transform;
    }

    /// <summary>
    /// Builds the pick-up and drop-off pair and hooks them to PickDropMarker. The pick-up bay holds
    /// the drop-off bay as its destination, which is why both are created before either is
    /// configured.
    /// </summary>
    private void BuildDelivery(SceneObject ui, TextLabel title, TextLabel desc, Button accept)
    {
        DeliveryRoot = Obj("Delivery", FreeRoot, false);
        var hud = Obj("GameplayUI", ui);
        var help = Label("HelpText", Obj("HelpPanel", ui, false));
        var cam = Obj("DeliveryCam", null);
        PickBay = Trigger("PickBay", DeliveryRoot);
        // Starts hidden, so the drop-off cannot be entered before the pick-up has been done.
        DropBay = Trigger("DropBay", DeliveryRoot, active: false);
        var pickRing = Obj("PickRing", ui, true);
        // Radial fill lets the ring show progress as a fraction of a circle while the car stands
        // in the bay.
        var pickImg = pickRing.AddComponent<ImageWidget>(); pickImg.FillMethod = FillMethod.Radial360;
        var dropRing = Obj("DropRing", ui, true);
        dropRing.AddComponent<ImageWidget>().FillMethod = FillMethod.Radial360;
        var pick = PickBay.AddComponent<ParkingController>();
        pick.Parking = pickRing; pick.blackout = Blackout; pick.destPoint = DropBay; pick.helpText = help; pick.gameplayUI = hud;
        pick.AnimationObject = Obj("PickAnim", DeliveryRoot, false); pick.playerPickPos = Obj("PickPose", DeliveryRoot).Transform;
        pick.MainCamera = cam; pick.parkingObject = Obj("PickBayLook", DeliveryRoot);
        var drop = DropBay.AddComponent<FinalParkingController>();
        // The delivery has a reward popup of its own, so a test can tell its payout from a
        // checkpoint run's CoinPopup.
        drop.Parking = dropRing; drop.blackout = Blackout; drop.coinsRewardUI = Obj("DeliveryReward", ui, false); drop.gameplayUI = hud;
        drop.AnimationObject = Obj("DropAnim", DeliveryRoot, false); drop.playerDropPos = Obj("DropPose", DeliveryRoot).Transform;
        drop.MainCamera = cam;
        var pm = PickDropMarker.AddComponent<StartPickDropLevel>();
        pm.pickDropUI = OfferPanel; pm.title = title; pm.description = desc; pm.levelObject = DeliveryRoot; pm.blackout = Blackout;
        // Each of the three job markers lists the other two, so that starting one job can deal
        // with the rest.
        pm.acceptButton = accept; pm.otherJobs = new SceneObject?[] { TimedMarker, UntimedMarker }; pm.helpText = help;
    }

    public void Dispose() => Host.Dispose();
}
