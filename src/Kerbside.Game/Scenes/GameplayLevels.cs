/*
 * Builds the career levels as inactive object trees under the career root, each described by a
 * LevelInfo holding its start pose, objective text and root object. Build calls one builder per
 * kind of level; each makes its root first, hangs its props and start pose below it, and wires
 * them to the shared HUD, timer and camera in the context, which must therefore exist beforehand.
 * Course extends a Checkpoints level with barriers, and Par adds star times to a finished
 * LevelInfo.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Missions;
using static Kerbside.Game.Scenes.GameplayProps;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The ten career levels, easiest first: checkpoint runs (untimed, then against the clock), parking in a bay,
/// car chases, a delivery and courses between barriers. Paths are lists of adjacent street junctions.
/// </summary>
internal static class GameplayLevels
{
    /// <summary>
    /// The number given to each builder equals the level's position in the array; it names the root
    /// and seeds the barriers, so keep both in step when reordering. A path of N junctions gives N
    /// - 1 checkpoints, and the count in the objective text is typed by hand: 6 junctions make the
    /// first level's 5.
    /// </summary>
    public static LevelInfo[] Build(GameplayContext ctx)
    {
        return new[]
        {
            Par(Checkpoints(ctx, 0, "Drive through all 5 checkpoints. Follow the arrow and the map.",
                new[] { (4, 3), (4, 4), (4, 5), (5, 5), (6, 5), (6, 6) }, time: 0), 40, 60),
            Checkpoints(ctx, 1, "Reach all 6 checkpoints before the time runs out.",
                new[] { (3, 3), (3, 4), (3, 5), (2, 5), (2, 6), (3, 6), (4, 6) }, time: 6000),
            Par(Parking(ctx, 2, "Drive to the blue bay in the car park and stay inside it for 5 seconds.",
                start: new Vector3(-117.5f, 0, -40), bay: CityLayout.BlockCentre(3, 4) + new Vector3(-20, CityLayout.KerbHeight, -22)), 35, 50),
            Checkpoints(ctx, 3, "Reach all 8 checkpoints before the time runs out.",
                new[] { (5, 2), (5, 3), (6, 3), (7, 3), (7, 4), (7, 5), (6, 5), (6, 6), (5, 6) }, time: 7200),
            Par(Chase(ctx, 4, "Catch the fleeing car before the time runs out: ram it with your car.", speed: 13f, loop: new[] { (3, 3), (5, 3), (5, 5), (3, 5) }), 20, 35),
            Par(Delivery(ctx, 5, "Pick up the passenger at the blue bay, then drop them at the destination bay."), 95, 135),
            Par(Course(ctx, 6, "Drive through all 6 checkpoints without touching the red barriers.",
                new[] { (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 2), (7, 2) }, time: 0, barriersPerSegment: 3), 80, 120),
            Checkpoints(ctx, 7, "Reach all 10 checkpoints before the time runs out.",
                new[] { (1, 7), (2, 7), (3, 7), (4, 7), (4, 6), (4, 5), (4, 4), (4, 3), (4, 2), (5, 2), (6, 2) }, time: 9000),
            Par(Chase(ctx, 8, "The fleeing car is faster now. Catch it before the time runs out.", speed: 17f, loop: new[] { (2, 2), (6, 2), (6, 6), (2, 6) }), 28, 45),
            Course(ctx, 9, "Reach all 12 checkpoints in time without touching a single barrier.",
                new[] { (7, 1), (7, 2), (7, 3), (6, 3), (5, 3), (5, 4), (5, 5), (5, 6), (4, 6), (3, 6), (2, 6), (2, 5), (2, 4) }, time: 10800, barriersPerSegment: 2),
        };
    }

    /// <summary>
    /// The par times of a level without a countdown (timed levels are judged by the time left): the longest run,
    /// in seconds from the objective's OK to the finish, worth three stars and two stars.
    /// </summary>
    private static LevelInfo Par(LevelInfo info, float threeStarSeconds, float twoStarSeconds)
    {
        // Stored as seconds times 60, so 40 seconds becomes 2400. The countdown values in Build
        // are passed on unscaled.
        info.threeStarTime = threeStarSeconds * 60f;
        info.twoStarTime = twoStarSeconds * 60f;
        return info;
    }

    /// <summary>
    /// The root starts inactive, so whatever is built below it stays dormant until the level's root
    /// is switched on. Names count from 1: n = 0 gives Level1.
    /// </summary>
    private static SceneObject Root(GameplayContext ctx, int n)
    {
        var o = new SceneObject("Level" + (n + 1), ctx.CareerRoot);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The path needs at least two junctions, since the start pose is taken from the first two. A
    /// time of 0 makes the level untimed.
    /// </summary>
    private static LevelInfo Checkpoints(GameplayContext ctx, int n, string objective, (int, int)[] path, float time)
    {
        var root = Root(ctx, n);
        // Only the first gate is created active; LinkChain then gives each gate its successor and
        // the last one the HUD and timer references that end the run. There are no other jobs to
        // pass here, hence the empty array.
        var chain = ChainAlong("Checkpoint", root, path);
        LinkChain(chain, ctx.Hud.Blackout, ctx.Hud.CheckpointReward, ctx.Hud.TimeSlot, ctx.Timer, Array.Empty<SceneObject?>());
        return new LevelInfo
        {
            playerPos = StartBefore("Start", root, path).Transform,
            isTimedLevel = time > 0,
            levelTime = time,
            isCheckpointLevel = true,
            totalCheckPoints = chain.Count,
            levelObjective = objective,
            LevelObject = root,
        };
    }

    private static LevelInfo Course(GameplayContext ctx, int n, string objective, (int, int)[] path, float time, int barriersPerSegment)
    {
        var info = Checkpoints(ctx, n, objective, path, time);
        var root = info.LevelObject!;
        // Seeded from the level number, so the barriers land in the same places on each build. One
        // generator serves the whole course: an extra draw or a changed count shifts the offsets
        // of the barriers after it.
        var rng = new Random(100 + n);
        for (int k = 0; k + 1 < path.Length; k++)
        {
            var a = CityLayout.Junction(path[k].Item1, path[k].Item2);
            var b = CityLayout.Junction(path[k + 1].Item1, path[k + 1].Item2);
            var dir = Vector3.Normalize(b - a);
            // A quarter turn of dir on the ground, giving the driver's right: heading +Z yields
            // +X.
            var right = new Vector3(dir.Z, 0, -dir.X);
            // A barrier's long side is its local X axis, so the added 90 degrees lays it along the
            // street instead of across it.
            float heading = Heading(a, b) + 90f;
            for (int m = 0; m < barriersPerSegment; m++)
            {
                // Barriers alternate sides and leave a lane-wide gap; none sits on a checkpoint.
                float t = 0.2f + 0.6f * (m + 0.5f) / barriersPerSegment;
                // The gate stands at t = 0.5. With three barriers t comes out as 0.3, 0.5 and 0.7,
                // and the middle one moves to 0.62; with two, 0.35 and 0.65 are already clear.
                if (MathF.Abs(t - 0.5f) < 0.08f) t += 0.12f;
                // Positive is the right side, negative the left, 2.6 to 3.2 from the centre line.
                // Adding k to m also swaps the side that each new segment begins on.
                float side = ((k + m) % 2 == 0 ? 1 : -1) * (2.6f + (float)rng.NextDouble() * 0.6f);
                Barrier($"Barrier{k}_{m}", root, a + (b - a) * t + right * side, heading, 4.5f);
            }
        }
        return info;
    }

    private static LevelInfo Parking(GameplayContext ctx, int n, string objective, Vector3 start, Vector3 bay)
    {
        var root = Root(ctx, n);
        var startPose = Pose("Start", root, start, 0f);
        var pick = Bay("ParkingBay", root, bay, 0f, active: true);
        // Same spot and heading as the bay, but a separate object: Pose lifts it slightly, and the
        // controller takes it as the pose for the parked car.
        var pose = Pose("ParkedPose", root, bay, 0f);
        // Sits on the bay object itself, beside the trigger box that Bay put there.
        var pc = pick.AddComponent<ParkingController>();
        pc.Parking = ctx.Hud.PickRing;
        pc.blackout = ctx.Hud.Blackout;
        pc.destPoint = ctx.Hud.ParkedBanner;
        pc.helpText = null;
        pc.gameplayUI = ctx.Hud.GameplayUI;
        pc.AnimationObject = CutsceneCamera("ParkedView", root, bay + new Vector3(9, 6, -10), bay);
        pc.playerPickPos = pose.Transform;
        pc.MainCamera = ctx.MainCamera;
        pc.parkingObject = pick;
        return new LevelInfo { playerPos = startPose.Transform, levelObjective = objective, LevelObject = root };
    }

    private static LevelInfo Delivery(GameplayContext ctx, int n, string objective)
    {
        var root = Root(ctx, n);
        // The pick-up lies inside a city block, so it is raised to kerb height; the drop-off is at
        // height 0.
        var pickAt = CityLayout.BlockCentre(5, 5) + new Vector3(-25, CityLayout.KerbHeight, -20);
        var dropAt = new Vector3(-242.5f, 0, 300f);
        GameplayFreeRoam.BuildDeliveryBays(ctx, root, pickAt, dropAt);
        var start = Pose("Start", root, new Vector3(122.5f, 0, 140), 0);
        return new LevelInfo { playerPos = start.Transform, levelObjective = objective, LevelObject = root };
    }

    /// <summary>
    /// The loop lists corners, not adjacent junctions as the checkpoint paths do. Only its first
    /// two set the player's start; the whole loop goes on to BuildChase.
    /// </summary>
    private static LevelInfo Chase(GameplayContext ctx, int n, string objective, float speed, (int, int)[] loop)
    {
        var root = Root(ctx, n);
        // Everything BuildChase makes goes under this inactive child, so switching on the level
        // root alone does not start the chase. The start pose hangs from the root instead, outside
        // the part held back.
        var setup = new SceneObject("ChaseSetup", root);
        setup.SetActive(false);
        // The chase starts itself when its set-up comes alive: that waits until the objective has been read.
        var go = root.AddComponent<ActivateOnCall>();
        go.target = setup;
        // The button is looked up by name, so renaming it in the HUD breaks this line.
        ctx.Hud.ObjectiveScreen.FindDescendant("ObjectiveOkButton")!.GetComponent<Kerbside.Engine.UI.Button>()!.OnClick.Bind(go, nameof(ActivateOnCall.Activate));
        var first = CityLayout.Junction(loop[0].Item1, loop[0].Item2);
        var second = CityLayout.Junction(loop[1].Item1, loop[1].Item2);
        // Thirty units short of the first corner, facing through it towards the second.
        var start = Pose("Start", root, first - Vector3.Normalize(second - first) * 30f, Heading(first, second));
        GameplayFreeRoam.BuildChase(ctx, setup, loop, speed, start.Transform, offerOnly: false, otherJobs: Array.Empty<SceneObject?>());
        return new LevelInfo { playerPos = start.Transform, levelObjective = objective, LevelObject = root };
    }

    /// <summary>A camera for a short cut-scene, off until the scene shows it.</summary>
    public static SceneObject CutsceneCamera(string name, SceneObject parent, Vector3 pos, Vector3 lookAt)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        // Must follow the position, because the direction to look in is worked out from where the
        // camera stands.
        o.Transform.LookAt(lookAt);
        o.AddComponent<Camera>().Depth = 1;
        o.SetActive(false);
        return o;
    }
}
