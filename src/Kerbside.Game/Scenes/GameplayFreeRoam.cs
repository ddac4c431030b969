using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Missions;
using static Kerbside.Game.Scenes.GameplayProps;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The free-roam city content: the start pose, four job markers around the centre (timed run of 9 checkpoints,
/// untimed run of 8, pick-up-and-drop, car chase), coins along the streets, speed traps and a road-works hazard.
/// </summary>
internal static class GameplayFreeRoam
{
    public static readonly Vector3 StartPosition = new(2.5f, 0f, -25f);

    public static SceneObject Build(GameplayContext ctx)
    {
        var root = ctx.FreeRoot;
        var hud = ctx.Hud;
        var start = Pose("FreeRoamStart", root, StartPosition, 0f);

        var timedMarker = JobMarker("TimedCheckpointJob", root, new Vector3(0, 0, 60));
        var untimedMarker = JobMarker("CheckpointJob", root, new Vector3(-60, 0, 0));
        var pickMarker = JobMarker("PickDropJob", root, new Vector3(60, 0, 0));
        var chaseJob = new SceneObject("CarChaseJob", root);
        var chaseMarker = JobMarker("CarChaseMarker", chaseJob, new Vector3(0, 0, -120 - 60));
        var all = new SceneObject?[] { timedMarker, untimedMarker, pickMarker, chaseMarker };
        SceneObject?[] Others(SceneObject self) => all.Where(o => o != self).ToArray();

        // Timed run: 9 checkpoints on a tour of the north-east of the city, through the road works; with the untimed
        // run's 8, the free roam's 17.
        var timedPath = new[] { (4, 5), (4, 6), (5, 6), (6, 6), (6, 7), (7, 7), (7, 6), (7, 5), (7, 4), (6, 4) };
        var timedRoot = new SceneObject("TimedCheckpointRun", root);
        timedRoot.SetActive(false);
        var timedChain = ChainAlong("TimedCheckpoint", timedRoot, timedPath);
        LinkChain(timedChain, hud.Blackout, hud.CheckpointReward, hud.TimeSlot, ctx.Timer, Others(timedMarker));
        var tj = timedMarker.AddComponent<TimedCheckpointLevel>();
        tj.UI = hud.JobOffer; tj.title = hud.JobTitle; tj.description = hud.JobText;
        tj.playerPosition = StartBefore("TimedRunStart", timedRoot, timedPath).Transform;
        tj.levelObject = timedRoot; tj.blackout = hud.Blackout; tj.acceptButton = hud.AcceptButton;
        tj.timer = ctx.Timer; tj.time = hud.TimeSlot; tj.checkpointSlot = hud.CheckpointSlot; tj.otherJobs = Others(timedMarker);

        var untimedPath = new[] { (3, 4), (2, 4), (1, 4), (1, 5), (1, 6), (2, 6), (3, 6), (3, 5), (2, 5) };
        var untimedRoot = new SceneObject("CheckpointRun", root);
        untimedRoot.SetActive(false);
        var untimedChain = ChainAlong("Checkpoint", untimedRoot, untimedPath);
        LinkChain(untimedChain, hud.Blackout, hud.CheckpointReward, hud.TimeSlot, ctx.Timer, Others(untimedMarker));
        var uj = untimedMarker.AddComponent<TimeLessCheckpointsLevel>();
        uj.UI = hud.JobOffer; uj.title = hud.JobTitle; uj.description = hud.JobText;
        uj.playerPosition = StartBefore("CheckpointRunStart", untimedRoot, untimedPath).Transform;
        uj.levelObject = untimedRoot; uj.blackout = hud.Blackout; uj.checkpointSlot = hud.CheckpointSlot;
        uj.acceptButton = hud.AcceptButton; uj.otherJobs = Others(untimedMarker);

        var delivery = new SceneObject("PickDropDelivery", root);
        delivery.SetActive(false);
        BuildDeliveryBays(ctx, delivery, CityLayout.BlockCentre(5, 5) + new Vector3(-25, CityLayout.KerbHeight, -20), new Vector3(-357.5f, 0, 180f));
        var pj = pickMarker.AddComponent<StartPickDropLevel>();
        pj.pickDropUI = hud.JobOffer; pj.title = hud.JobTitle; pj.description = hud.JobText; pj.levelObject = delivery;
        pj.blackout = hud.Blackout; pj.acceptButton = hud.AcceptButton; pj.otherJobs = Others(pickMarker); pj.helpText = hud.HelpText;

        var chaseStart = Pose("ChaseStart", chaseJob, new Vector3(-2.5f, 0, -240 - 40), 0f);
        // The chase's own set-up sits beside its marker, so putting the chase back leaves the marker standing.
        var chaseSetup = new SceneObject("CarChaseSetup", chaseJob);
        BuildChase(ctx, chaseSetup, new[] { (4, 2), (4, 4), (6, 4), (6, 2) }, 15f, chaseStart.Transform, offerOnly: true, otherJobs: Others(chaseMarker), marker: chaseMarker);

        var jobs = root.AddComponent<FreeRoamJobs>();
        jobs.markers = all;
        jobs.jobContents = new SceneObject?[] { timedRoot, untimedRoot, delivery, chaseSetup };
        jobs.timer = ctx.Timer; jobs.time = hud.TimeSlot; jobs.checkpointSlot = hud.CheckpointSlot; jobs.helpText = hud.HelpText;
        jobs.blackout = hud.Blackout; jobs.mobileControls = hud.MobileControls; jobs.gameplayUI = hud.GameplayUI; jobs.MainCamera = ctx.MainCamera;
        jobs.failNotice = hud.JobFailedNotice;
        jobs.failNoticeText = hud.JobFailedNotice.Children[1].GetComponent<Engine.UI.TextLabel>();
        // In the markers' order (timer units): the timed run by the time it leaves on its clock; the others, and the
        // chase (whose long clock any catch beats), by par times.
        hud.Records.jobStarTimes = new[]
        {
            Progress.StarTimes.Timed(9000), Progress.StarTimes.Par(80 * 60, 120 * 60),
            Progress.StarTimes.Par(100 * 60, 150 * 60), Progress.StarTimes.Par(25 * 60, 40 * 60),
        };

        BuildCoins(root);
        BuildSpeedTraps(root, hud.TrapPopup);
        BuildRoadWorks(root);
        return start;
    }

    /// <summary>The two bays of a delivery: the pick-up (shown) and the drop-off (revealed after the pick-up).</summary>
    public static void BuildDeliveryBays(GameplayContext ctx, SceneObject root, Vector3 pickAt, Vector3 dropAt)
    {
        var hud = ctx.Hud;
        var pick = Bay("PickUpBay", root, pickAt, 0f, active: true);
        var drop = Bay("DropOffBay", root, dropAt, 0f, active: false);
        var pc = pick.AddComponent<ParkingController>();
        pc.Parking = hud.PickRing; pc.blackout = hud.Blackout; pc.destPoint = drop; pc.helpText = hud.HelpText;
        pc.gameplayUI = hud.GameplayUI;
        pc.AnimationObject = GameplayLevels.CutsceneCamera("PickUpScene", root, pickAt + new Vector3(8, 5, -9), pickAt);
        pc.playerPickPos = Pose("PickUpPose", root, pickAt, 0f).Transform;
        pc.MainCamera = ctx.MainCamera;
        pc.parkingObject = pick;
        var fc = drop.AddComponent<FinalParkingController>();
        fc.Parking = hud.DropRing; fc.blackout = hud.Blackout; fc.coinsRewardUI = hud.DeliveryReward; fc.gameplayUI = hud.GameplayUI;
        fc.AnimationObject = GameplayLevels.CutsceneCamera("DropOffScene", root, dropAt + new Vector3(8, 5, -9), dropAt);
        fc.playerDropPos = Pose("DropOffPose", root, dropAt, 0f).Transform;
        fc.MainCamera = ctx.MainCamera;
    }

    /// <summary>
    /// A chase set-up under <paramref name="setup"/>: the fleeing car on a loop of junctions, its intro camera and
    /// the starter. A free-roam chase waits at its marker for accept; a career chase starts when its level comes alive.
    /// </summary>
    public static void BuildChase(GameplayContext ctx, SceneObject setup, (int I, int J)[] loop, float speed, Transform playerStart,
        bool offerOnly, SceneObject?[] otherJobs, SceneObject? marker = null)
    {
        var hud = ctx.Hud;
        var flee = new SceneObject("FleeingCar", setup) { Tag = "CarArrowTarget" };
        var model = CarModels.Build(1, flee);
        var size = model.BodySize;
        var col = flee.AddComponent<BoxCollider>();
        col.Size = size;
        col.Center = new Vector3(0, model.WheelRadius + size.Y / 2, 0);
        var mover = flee.AddComponent<PathMover>();
        mover.Speed = speed;
        mover.Closed = true;
        mover.Points.AddRange(ChaseRoute(loop));
        var first = CityLayout.Junction(loop[0].I, loop[0].J);
        flee.Transform.Position = first;
        flee.Transform.Rotation = MathUtil.Euler(0, Heading(first, CityLayout.Junction(loop[1].I, loop[1].J)), 0);
        var smoke = new SceneObject("Smoke", flee);
        smoke.Transform.LocalPosition = new Vector3(0, 1.5f, size.Z / 2);
        GameplayProps.Visual("SmokePuff", smoke, Engine.Rendering.MeshBuilder.Sphere(1.2f, 6, 10), SmokeMat);
        smoke.SetActive(false);
        var cs = flee.AddComponent<CollisionScript>();
        cs.Smoke = smoke; cs.rewardUI = hud.ChaseReward; cs.time = hud.TimeSlot; cs.timer = ctx.Timer; cs.otherJobs = otherJobs;
        flee.SetActive(false);

        var anim = GameplayLevels.CutsceneCamera("ChaseIntroCamera", setup, first + new Vector3(14, 10, -14), first);
        anim.AddComponent<CarChaseAnimCamera>().car = flee.Transform;

        var host = marker ?? setup;
        var st = host.AddComponent<StartCarChaseLevel>();
        st.startWhenActivated = !offerOnly;
        if (offerOnly) { st.UI = hud.JobOffer; st.title = hud.JobTitle; st.description = hud.JobText; st.acceptButton = hud.AcceptButton; }
        st.playerPosition = playerStart; st.ChaseAnim = anim; st.intelligentCar = flee; st.blackout = hud.Blackout;
        st.timer = ctx.Timer; st.time = hud.TimeSlot; st.mobileControls = hud.MobileControls; st.MainCamera = ctx.MainCamera;
    }

    /// <summary>
    /// Points for the fleeing car's spline round a loop of junctions: along each street in its right-hand lane, close
    /// enough together that the curve keeps to the road and only rounds the corners inside the junctions.
    /// </summary>
    internal static List<Vector3> ChaseRoute((int I, int J)[] loop)
    {
        var points = new List<Vector3>();
        for (int k = 0; k < loop.Length; k++)
        {
            var a = CityLayout.Junction(loop[k].I, loop[k].J);
            var b = CityLayout.Junction(loop[(k + 1) % loop.Length].I, loop[(k + 1) % loop.Length].J);
            float len = Vector3.Distance(a, b);
            var dir = (b - a) / len;
            var lane = new Vector3(dir.Z, 0, -dir.X) * 2.5f + new Vector3(0, 0.05f, 0);
            const float corner = 7f, step = 30f;
            for (float d = corner; d < len - corner; d += step) points.Add(a + dir * d + lane);
            points.Add(a + dir * (len - corner) + lane);
        }
        return points;
    }

    private static readonly Engine.Rendering.Material SmokeMat = new("ChaseSmoke", Engine.Rendering.ShaderKind.Transparent)
    { Color = new Color(0.35f, 0.35f, 0.35f, 0.6f) };

    private static void BuildCoins(SceneObject root)
    {
        var coins = new SceneObject("Coins", root);
        int n = 0;
        // Rows of three coins in the right-hand lane of every other street segment.
        for (int line = 0; line < CityLayout.Lines; line++)
            for (int seg = 0; seg < CityLayout.Lines - 1; seg++)
            {
                if ((line + seg) % 3 != 0) continue;
                bool alongX = (line + seg) % 2 == 0;
                for (int k = -1; k <= 1; k++)
                {
                    float s = CityLayout.Line(seg) + CityLayout.Spacing / 2 + k * 6f;
                    var p = alongX ? new Vector3(s, 0, CityLayout.Line(line) - 2.5f) : new Vector3(CityLayout.Line(line) + 2.5f, 0, s);
                    Coin("Coin" + n++, coins, p);
                }
            }
    }

    private static void BuildSpeedTraps(SceneObject root, SceneObject popup)
    {
        var traps = new SceneObject("SpeedTraps", root);
        (Vector3 Pos, bool AlongX, int Line, float Min, int Reward)[] data =
        {
            (new Vector3(0, 0, 180), false, 4, 60, 50),       // the avenue, north
            (new Vector3(180, 0, 0), true, 4, 70, 75),        // the avenue, east
            (new Vector3(-300, 0, 0), true, 4, 90, 150),      // the avenue, far west
            (new Vector3(360, 0, -300), false, 7, 80, 100),
            (new Vector3(-420, 0, 360), true, 7, 100, 250),
            (new Vector3(-240, 0, -420), false, 2, 50, 30),
        };
        for (int i = 0; i < data.Length; i++)
        {
            var d = data[i];
            SpeedTrap("SpeedTrap" + (i + 1), traps, d.Pos, d.AlongX, CityLayout.RoadWidth(d.Line), d.Min, d.Reward, popup);
        }
    }

    private static void BuildRoadWorks(SceneObject root)
    {
        // A road-works zone on a quiet street: barriers on both lanes with a gap to thread through.
        var zone = new SceneObject("RoadWorks", root);
        var c = new Vector3(360, 0, 300);
        Barrier("RoadWorksBarrier1", zone, c + new Vector3(-3, 0, -8), 0f, 5f);
        Barrier("RoadWorksBarrier2", zone, c + new Vector3(3, 0, 8), 0f, 5f);
        Barrier("RoadWorksBarrier3", zone, c + new Vector3(-3, 0, 24), 0f, 5f);
        var z2 = new Vector3(-360, 0, -180);
        Barrier("RoadWorksBarrier4", zone, z2 + new Vector3(-3, 0, -8), 0f, 5f);
        Barrier("RoadWorksBarrier5", zone, z2 + new Vector3(3, 0, 8), 0f, 5f);
    }
}
