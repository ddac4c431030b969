/*
 * Checks the gameplay camera against the real city: its place behind the car, its smoothness, its
 * views, and that it stays out of walls and out of the car. The simpler tests load free roam
 * without traffic and read the camera and car transforms; the others use DrivingFeelRig to place
 * or drive the car. Positions are compared through dot products with the car's forward direction,
 * where a negative result for camera minus car means behind. A test places the car, steps some
 * frames so the camera can respond, and only then measures.
 */
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Cameras;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

public class FollowCameraTests
{
    /// <summary>
    /// Preferences are stored before the scene loads so that it starts with them, and one second of
    /// running lets car and camera settle before a test takes its first reading. The caller
    /// disposes of the game.
    /// </summary>
    private static KerbsideGame FreeRoam()
    {
        var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        // An empty city: these measure the camera, and a car crossing the drive would jolt it.
        g.Prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
        g.LoadScene("Gameplay");
        g.RunFor(1f);
        return g;
    }

    [Fact]
    public void SitsBehindTheCar_AndLooksPastIt()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        var back = cam.Position - car.Position;
        // The dot product is the signed distance along the car's heading, so this range means 5 to
        // 9 m behind, whatever way the car faces.
        Assert.InRange(Vector3.Dot(back, car.Forward), -9f, -5f);
        Assert.InRange(back.Y, 1.5f, 4f);
        Assert.True(Vector3.Dot(cam.Forward, car.Forward) > 0.9f);
    }

    [Fact]
    public void PullsInBeforeAWall_ButNotForItsOwnCar()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        // The settled distance with nothing in the way; the camera must come back to it once the
        // wall is gone.
        float free = Vector3.Distance(cam.Position, car.Position);

        var wall = new SceneObject("TestWall");
        // The wall stands 4 m behind the car, nearer than the camera's usual 5 m or more. Centred
        // 2 m up and 6 m high, it reaches from 1 m below the car's origin to 5 m above, so the
        // camera cannot simply look over it.
        wall.Transform.Position = car.Position - car.Forward * 4f + Vector3.UnitY * 2f;
        wall.Transform.Rotation = car.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.5f);
        // Two frames are all the camera gets to pull in, while it has three seconds to ease back
        // out after the wall is destroyed.
        g.Step(2);
        float walled = Vector3.Distance(cam.Position, car.Position);
        Assert.True(walled < 4f, $"camera {walled} m from the car behind a wall 4 m back");

        wall.Destroy();
        g.RunFor(3f);
        Assert.InRange(Vector3.Distance(cam.Position, car.Position), free - 0.3f, free + 0.3f);
    }

    [Fact]
    public void WhileDrivingAndTurning_FollowsSmoothly_AndStaysBehind()
    {
        using var g = FreeRoam();
        var car = g.FindWithTag("Player")!.Transform;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        g.Input.SetAxis("Vertical", 1f);
        float last = Vector3.Distance(cam.Position, car.Position), worstJump = 0f, lastStep = 0f, worstJerk = 0f;
        var lastPos = cam.Position;
        for (int f = 0; f < 300; f++)
        {
            // The first 150 frames are straight acceleration and the rest add steering, so both
            // kinds of motion count towards the same worst values.
            if (f == 150) g.Input.SetAxis("Horizontal", 0.6f);
            g.Step(1);
            float d = Vector3.Distance(cam.Position, car.Position);
            worstJump = MathF.Max(worstJump, MathF.Abs(d - last));
            last = d;
            // The camera's own motion changes gently from frame to frame (no shaking).
            float step = Vector3.Distance(cam.Position, lastPos);
            // The first frame has no earlier step to compare with; lastStep is still 0, and the
            // whole first movement would count as a jerk.
            if (f > 0) worstJerk = MathF.Max(worstJerk, MathF.Abs(step - lastStep));
            lastStep = step;
            lastPos = cam.Position;
            Assert.True(Vector3.Dot(car.Position - cam.Position, car.Forward) > 2f, $"frame {f}: camera not behind the car");
        }
        Assert.True(worstJump < 0.03f, $"camera distance jumped {worstJump} m in a frame");
        Assert.True(worstJerk < 0.01f, $"camera speed changed by {worstJerk} m per frame");
    }

    /// <summary>Static colliders the camera must keep out of: all of them but the street furniture it looks through.</summary>
    private static bool InsideSomething(KerbsideGame g, Vector3 p) =>
        g.Runtime.Physics.CheckSphere(p, 0.05f, ~((1 << BreakAway.FurnitureLayer) | (1 << BreakAway.DebrisLayer) | (1 << GameplayCars.CarLayer)), staticOnly: true);

    [Fact]
    public void CitySweep_EveryJunctionBuildingFaceAndRamp_KeepsTheCameraOutOfCollidersAndOutOfTheCar_PlacedCar()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var g = rig.Game;
        var cam = g.FindWithTag("MainCamera")!;
        var follow = cam.GetComponent<GameplayFollowCamera>()!;
        int placed = 0;
        var failures = new List<string>();
        // Sets the car down at rest, 2 cm above the ground point, and checks the camera on each of
        // the next two frames, so it has no time to drift out of a bad spot unseen. Failures are
        // collected instead of asserted, which lets one run report the whole sweep.
        void At(Vector3 ground, float heading)
        {
            rig.Body.Stop();
            rig.T.SetPositionAndRotation(ground + new Vector3(0, 0.02f, 0), MathUtil.Euler(0, heading, 0));
            rig.Body.Stop();
            for (int f = 0; f < 2; f++)
            {
                g.Step();
                var p = cam.Transform.Position;
                if (InsideSomething(g, p) || follow.InsideCar(p))
                    failures.Add($"car at {ground} heading {heading}: camera at {p}");
            }
            placed++;
        }

        for (int i = 0; i < CityLayout.Lines; i++)
            for (int j = 0; j < CityLayout.Lines; j++)
                foreach (float h in new[] { 0f, 90f, 180f, 270f })
                    At(CityLayout.Junction(i, j), h);

        // Every building face: the car 3 m out from it, nose out (the camera would be in the wall) and alongside.
        var buildings = g.Runtime.FindComponents<BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("Building", StringComparison.Ordinal)).ToList();
        // Buildings are found by name, so a renamed prefix would leave an empty list and a sweep
        // that passes without testing a wall. The count guards against that.
        Assert.True(buildings.Count > 300, $"{buildings.Count} buildings");
        foreach (var b in buildings)
        {
            var c = b.Transform.Position;
            var half = b.Size / 2;
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // With n along one axis, the dot product picks out the half size on that axis. A
                // box 30 m long in Z gives 15 for either Z face, which puts the car's origin 18 m
                // from the building's centre.
                float reach = MathF.Abs(Vector3.Dot(half, n));
                var ground = new Vector3(c.X, CityLayout.KerbHeight, c.Z) + n * (reach + 3f);
                // A gap between two buildings narrower than a car is no place to stand.
                if (g.Runtime.Physics.CheckSphere(ground + new Vector3(0, 1.2f, 0), 0.9f, ~((1 << GameplayCars.CarLayer) | (1 << BreakAway.FurnitureLayer)), staticOnly: true)) continue;
                // Headings run from +Z towards +X, hence Atan2 with X first: a face looking along
                // +X gives 90 degrees and one along +Z gives 0.
                float outward = MathF.Atan2(n.X, n.Z) * MathUtil.Rad2Deg;
                At(ground, outward);
                At(ground, outward + 90f);
            }
        }
        // Beside and behind each ramp, the car facing away from it: the camera would be inside the wedge.
        foreach (var (centre, size, heading) in CityLayout.Ramps)
        {
            var along = new Vector3(MathF.Sin(heading * MathUtil.Deg2Rad), 0, MathF.Cos(heading * MathUtil.Deg2Rad));
            // A quarter turn from the ramp's heading: at heading 0, along is +Z and side is +X.
            // Size.X is therefore the width across the ramp and Size.Z its length.
            var side = new Vector3(along.Z, 0, -along.X);
            // Each entry pairs an offset 2.5 m beyond an edge with the direction pointing away
            // from the ramp, so the car's tail, and the camera behind it, are towards the wedge.
            foreach (var (offset, face) in new[] { (side * (size.X / 2 + 2.5f), side), (-side * (size.X / 2 + 2.5f), -side), (-along * (size.Z / 2 + 2.5f), -along) })
                At(centre + offset, MathF.Atan2(face.X, face.Z) * MathUtil.Rad2Deg);
        }
        // Spots in narrow gaps are skipped without being counted, so this minimum fails the test
        // if the skip ever swallows much of the sweep.
        Assert.True(placed > 1500, $"only {placed} places");
        Assert.True(failures.Count == 0, $"{failures.Count} of {placed} places put the camera inside something, e.g. {string.Join("; ", failures.Take(5))}");
    }

    [Fact]
    public void BackedUpToAWall_RisesOverTheCar_NeitherInTheWallNorInTheCar_PlacedCar()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var g = rig.Game;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        var follow = cam.SceneObject.GetComponent<GameplayFollowCamera>()!;
        // The outer kerb of a block, with the car's tail a hand's breadth from a building's wall.
        var wall = g.Runtime.FindComponents<BoxCollider>().Where(b => b.SceneObject.Name.StartsWith("Building0_1_", StringComparison.Ordinal))
            .OrderBy(b => b.Transform.Position.X).First();
        // The building's low-X side. The car faces -X at heading -90, so its tail points at this
        // face; half its length plus 0.3 m leaves that 0.3 m as the gap.
        float face = wall.Transform.Position.X - wall.Size.X / 2;
        float z = wall.Transform.Position.Z;
        rig.Place(new Vector3(face - CarCatalog.Cars[0].Length / 2 - 0.3f, CityLayout.KerbHeight, z), -90f);
        g.Step(10);
        var p = cam.Position;
        Assert.False(InsideSomething(g, p), $"camera in the wall at {p}");
        Assert.False(follow.InsideCar(p), $"camera in the car at {p}");
        // With no room behind, the way out is up: the camera must be more than half a metre above
        // the height of the car.
        Assert.True(p.Y > rig.T.Position.Y + CarCatalog.Cars[0].Height + 0.5f, $"camera not over the car: {p.Y - rig.T.Position.Y:0.0} m up");
        Assert.True(p.X < face, "camera beyond the wall");
        // Looser than the 0.9 asked of the normal chase view, because a camera lifted over the car
        // has to look down more steeply; 0.3 still allows about 72 degrees from the car's forward
        // direction.
        Assert.True(Vector3.Dot(cam.Forward, rig.T.Forward) > 0.3f, "camera not looking past the car");

        // Reversing into the same wall: never inside the car or the wall on the way.
        rig.Place(new Vector3(face - 14f, CityLayout.KerbHeight, z), -90f);
        rig.Hold(Key.Down);
        for (int f = 0; f < 240; f++)
        {
            g.Step();
            Assert.False(InsideSomething(g, cam.Position) || follow.InsideCar(cam.Position), $"frame {f}: camera at {cam.Position}, car at {rig.T.Position}");
        }
        // The car starts 14 m from the face. Without this check a car that never backed up would
        // pass the loop above while proving nothing about the wall.
        Assert.True(rig.T.Position.X > face - 4f, $"the car did not reach the wall: {rig.T.Position}");
    }

    [Fact]
    public void CKey_StepsChaseFarCockpitRearAndBack()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var g = rig.Game;
        var cam = g.FindWithTag("MainCamera")!.Transform;
        var follow = cam.SceneObject.GetComponent<GameplayFollowCamera>()!;
        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -300f), 0f);
        g.Step(30);
        // The settled chase distance is the yardstick for the far view and for the return to the
        // chase view after the last press.
        float chase = Vector3.Distance(cam.Position, rig.T.Position);
        var seen = new List<(DrivingView View, float Along, float Dist, float Look)>();
        // Four presses make one full round. The 30 frames after each let the new view settle
        // before it is recorded, and the assertions below index the list in press order.
        for (int i = 0; i < 4; i++)
        {
            g.Input.PressKey(Key.C);
            g.Step(30);
            var rel = cam.Position - rig.T.Position;
            seen.Add((follow.View, Vector3.Dot(rel, rig.T.Forward), rel.Length(), Vector3.Dot(cam.Forward, rig.T.Forward)));
        }
        Assert.Equal(new[] { DrivingView.FarChase, DrivingView.Cockpit, DrivingView.RearView, DrivingView.Chase }, seen.Select(s => s.View));
        var (_, farAlong, far, farLook) = seen[0];
        Assert.True(far > chase + 3f && farAlong < 0 && farLook > 0.8f, $"far chase {far} m (chase {chase} m)");
        var (_, _, seat, seatLook) = seen[1];
        // A dot product above 0.99 means looking within about 8 degrees of straight ahead.
        Assert.True(seat < 1.6f && seatLook > 0.99f, $"cockpit {seat} m from the car's origin, looking {seatLook}");
        var (_, rearAlong, _, rearLook) = seen[2];
        // Here the signs turn round: the camera is more than 3 m ahead of the car and looks back
        // at it.
        Assert.True(rearAlong > 3f && rearLook < -0.8f, $"rear view {rearAlong} m ahead, looking {rearLook}");
        Assert.InRange(seen[3].Dist, chase - 0.3f, chase + 0.3f);
    }

    [Fact]
    public void InsideAJobMarkersGlow_TheGlowIsNotDrawn_PlacedCar()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var marker = rig.Game.Find("TimedCheckpointJob")!;
        var column = marker.FindDescendant("Column")!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var cam = rig.Game.FindWithTag("MainCamera")!.Transform;
        // The car just through the marker, so the chase camera is in the column behind it.
        rig.Place(marker.Transform.Position with { Y = 0 } + new Vector3(0, 0, 5f), 0f);
        rig.Game.Step(2);
        var off = cam.Position - marker.Transform.Position;
        // Confirms the set-up before the real check: height is left out, and only the distance
        // across the ground decides whether the camera is in the column. If the chase distance
        // changes, this fails first and says why.
        Assert.True(new Vector2(off.X, off.Z).Length() < 3.2f, $"camera {off} from the marker: not inside it");
        Assert.False(column.Visible);

        // At 30 m past the marker a camera 5 to 9 m behind the car is well clear of the column, so
        // the glow has to be drawn again.
        rig.Place(marker.Transform.Position with { Y = 0 } + new Vector3(0, 0, 30f), 0f);
        rig.Game.Step(2);
        Assert.True(column.Visible);
    }
}
