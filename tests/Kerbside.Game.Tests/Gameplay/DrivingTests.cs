/*
 * Drives cars through the Gameplay scene of a headless game, using the input axes and real
 * collisions. Each test writes its choice of mode, level or car to the preferences before
 * LoadScene, then steers from inside the RunUntil callback, which reads the car's position every
 * frame, sets the axes and says when to stop. The checkpoint and parking tests follow a polyline
 * of road points through Project and PointAt; the job and chase tests aim straight at their
 * target. Other tests only load the scene and inspect the car.
 */
using System.Numerics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The real car driven through the real city, as a player with a keyboard would.</summary>
public class DrivingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void CareerStart_PursuingTheRoad_ReachesTheCheckpointsRoundACorner(int vehicle)
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 1);
        g.Prefs.SetInt("SelectedLevel", 0);
        g.Prefs.SetInt("SelectedVehicle", vehicle);
        // The key joins "0Vehicle" and the index, so car 3 needs "0Vehicle3" set to 1 along with
        // the selection.
        g.Prefs.SetInt("0Vehicle" + vehicle, 1);
        g.LoadScene("Gameplay");
        g.Step(2);
        g.ClickThroughAds("ObjectiveOkButton");
        var car = g.FindWithTag("Player")!;
        var vc = car.GetComponent<VehicleController>()!;
        var gp = GamePlayController.Instance!;
        var start = car.Transform.Position;

        // The first level runs north along street 4, then turns east at junction (4,5) towards (5,5).
        var path = new[] { CityLayout.Junction(4, 3), CityLayout.Junction(4, 5), CityLayout.Junction(5, 5) };
        // Each starts at its best or lowest possible value, and the callback folds in every frame,
        // so a brief tip or swerve is caught even if the car recovers.
        float lowestUp = 1f, topKmh = 0f, maxOffRoad = 0f;

        // Pure pursuit: aim at the point 9 m further along the road than the car, steer by the sine of the angle to
        // it; ease off for the corner.
        bool reached = g.RunUntil(() =>
        {
            var pos = car.Transform.Position;
            // Height is dropped because the path lies at zero; otherwise the car's bobbing would
            // count as distance off the road.
            pos.Y = 0;
            var (along, off) = Project(path, pos);
            var aim = PointAt(path, along + 9f);
            // The dot product of the unit direction with the car's right is the sine of the angle:
            // positive to the right, zero straight ahead.
            float side = Vector3.Dot(Vector3.Normalize(aim - pos), car.Transform.Right);
            // The gain of 3 gives full lock once the sine reaches a third, at about 19 degrees
            // off.
            g.Input.SetAxis("Horizontal", Math.Clamp(side * 3f, -1f, 1f));
            float corner = Vector3.Distance(pos, path[1]);
            // The slow limit holds only on the first leg, within 40 m of the corner. Past the
            // corner the car may speed up at once, though it is still close.
            float limit = along < Vector3.Distance(path[0], path[1]) && corner < 40f ? 22f : 70f;
            // Full throttle up to the limit, coasting for the next 10 km/h, braking beyond. With a
            // limit of 22, 20 accelerates, 27 coasts and 33 brakes.
            g.Input.SetAxis("Vertical", vc.SpeedKmh > limit ? (vc.SpeedKmh > limit + 10f ? -1f : 0f) : 1f);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            topKmh = MathF.Max(topKmh, vc.SpeedKmh);
            maxOffRoad = MathF.Max(maxOffRoad, off);
            return gp.checkpointsPassed >= 3;
        }, maxSeconds: 40f);

        var p = car.Transform.Position;
        Assert.True(reached, $"passed {gp.checkpointsPassed} checkpoints; car at {p}, {vc.SpeedKmh:0} km/h");
        // The run stops in the frame in which the third checkpoint counts, so the label must
        // already show it.
        Assert.Equal("3 / 5", gp.checkpointsText!.Text);
        Assert.True(lowestUp > 0.9f, $"the car tipped: up.y fell to {lowestUp}");
        Assert.InRange(p.Y, -0.2f, 0.6f);
        Assert.True(topKmh > 50f, $"top speed only {topKmh} km/h");
        // The distance is measured from the car's centre to the road's middle line, so half the
        // width is the road's edge.
        Assert.True(maxOffRoad < CityLayout.StreetWidth / 2, $"left the road by {maxOffRoad} m");
        Assert.True(Vector3.Distance(start, p) > 100f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryCar_SettlesOnItsWheels_WithTheWheelModelsOnTheRoad(int vehicle)
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt("SelectedVehicle", vehicle);
        g.Prefs.SetInt("0Vehicle" + vehicle, 1);
        g.LoadScene("Gameplay");
        // Two seconds let the suspension come to rest before heights and speed are measured.
        g.RunFor(2f);
        var car = g.FindWithTag("Player")!;
        var vc = car.GetComponent<VehicleController>()!;
        var catalogued = CarCatalog.Cars[vehicle];
        Assert.InRange(car.Transform.Position.Y, -0.04f, 0.04f);
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.InRange(car.GetComponent<Engine.Physics.RigidBody>()!.Velocity.Length(), 0f, 0.05f);
        foreach (var (model, wheel) in new[] { (vc.wheelModelFL, vc.wheelFL), (vc.wheelModelFR, vc.wheelFR), (vc.wheelModelRL, vc.wheelRL), (vc.wheelModelRR, vc.wheelRR) })
        {
            Assert.True(wheel!.IsGrounded);
            // The model's centre less the wheel radius is the bottom of the tyre, which must be
            // within 4 cm of the road at zero. A 0.30 m wheel may have its centre between 0.26 and
            // 0.34 m.
            Assert.InRange(model!.Transform.Position.Y - catalogued.WheelRadius, -0.04f, 0.04f);
        }
        Assert.Equal(catalogued.MaxMotorTorque, vc.maxMotorTorque);
        Assert.Equal(catalogued.TopSpeedKmh, vc.topSpeed);
        Assert.All(car.GetComponentsInChildren<Engine.Physics.Collider>(), c => Assert.Equal(GameplayCars.CarLayer, c.Layer));
    }

    [Fact]
    public void TheCar_WearsTheStoredPaintAndWheelSet()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Prefs.SetInt("SelectedVehicle", 2);
        g.Prefs.SetInt("0Vehicle" + 2, 1);
        // Here the car's index comes first in the key, unlike "0Vehicle2", where it comes last.
        g.Prefs.SetInt("2SelectedWheel", 3);
        g.Prefs.SetFloat("RedColor", 0.1f); g.Prefs.SetFloat("GreenColor", 0.8f); g.Prefs.SetFloat("BlueColor", 0.3f);
        g.LoadScene("Gameplay");
        g.Step(2);
        var car = g.FindWithTag("Player")!;
        var paint = car.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()
            .SelectMany(r => r.Materials).First(m => m.Name.Contains("Body"));
        // The alpha is copied from the paint itself, since the preferences hold only red, green
        // and blue.
        Assert.Equal(new Engine.Color(0.1f, 0.8f, 0.3f, paint.Color.A), paint.Color);
        // The materials are indexed by car and the textures by wheel set: car 2's material must
        // carry texture 3.
        var wheelMat = GarageCatalog.WheelMaterials[2];
        Assert.Same(GarageCatalog.WheelTextures[3], wheelMat.MainTexture);
        var vc = car.GetComponent<VehicleController>()!;
        // Compared by reference, so an equal-looking copy of the material would fail.
        Assert.All(vc.wheelModelFL!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true), r => Assert.Same(wheelMat, r.SharedMaterial));
    }

    [Fact]
    public void FreeRoam_DrivingIntoTheJobMarker_OffersTheJob_ThroughTheRealTrigger()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.LoadScene("Gameplay");
        g.Step(2);
        var car = g.FindWithTag("Player")!;
        var marker = g.Find("TimedCheckpointJob")!.Transform.Position;
        g.Input.SetAxis("Vertical", 1f);
        bool offered = g.RunUntil(() =>
        {
            var to = marker - car.Transform.Position;
            to.Y = 0;
            // With no path to follow, the car steers straight for the marker with the same gain of
            // 3.
            g.Input.SetAxis("Horizontal", Math.Clamp(Vector3.Dot(Vector3.Normalize(to), car.Transform.Right) * 3f, -1f, 1f));
            // While the offer panel cannot be found, the comparison of null with true is false and
            // the drive goes on.
            return g.Find("JobOffer")?.ActiveSelf == true;
        }, maxSeconds: 15f);
        g.Input.SetAxis("Vertical", 0f);
        Assert.True(offered, $"no offer; car at {car.Transform.Position}, marker at {marker}");
        Assert.Equal("Timed CheckPoints", g.Find("JobTitle")!.GetComponent<Engine.UI.TextLabel>()!.Text);

        g.ClickThroughAds("AcceptButton");
        g.RunFor(1.2f);
        // The arrow must already point at the first checkpoint, with none of the nine counted and
        // the clock running.
        Assert.Equal("TimedCheckpoint1", g.FindWithTag("CarArrowTarget")!.Name);
        Assert.Equal("0 / 9", g.Find("CheckpointsText")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.True(Core.Timer.Instance!.isRunning);
    }

    [Fact]
    public void CareerChase_RammingTheFleeingCar_EndsTheChase_ThroughARealContact()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 1);
        g.Prefs.SetInt("SelectedLevel", 4);
        g.LoadScene("Gameplay");
        g.Step(2);
        g.ClickThroughAds("ObjectiveOkButton");
        // Looked up with inactive objects included, because the car may not be active yet; the
        // wait below needs the reference first.
        var flee = g.Runtime.FindIncludingInactive("FleeingCar")!;
        // Driving can begin only when the fleeing car is active, time runs at normal speed and the
        // clock has started.
        Assert.True(g.RunUntil(() => flee.ActiveInHierarchy && g.Time.TimeScale == 1f && Core.Timer.Instance!.isRunning, 30f));
        g.DismissAd();
        // Wait for the fleeing car to come out of a corner onto a straight.
        var corners = new[] { (3, 3), (5, 3), (5, 5), (3, 5) }.Select(c => CityLayout.Junction(c.Item1, c.Item2)).ToArray();
        // Height is removed so that the distance to the four junctions of the loop is measured on
        // the ground.
        float Nearest() => corners.Min(c => Vector3.Distance(c, flee.Transform.Position with { Y = 0 }));
        float before = Nearest();
        // A growing distance means that the car is leaving a corner, and 15 to 30 m puts it on the
        // straight: going from 14 to 16 m qualifies, from 16 to 14 m does not. The previous value
        // is updated on every check, so the comparison is always between successive ones.
        Assert.True(g.RunUntil(() => { float n = Nearest(), b = before; before = n; return n > b && n > 15f && n < 30f; }, 40f));

        // Put the player on the fleeing car's tail and chase it down.
        var car = g.FindWithTag("Player")!;
        // Clears the player's motion first, so that no old velocity is carried into the new
        // position.
        car.GetComponent<Engine.Physics.RigidBody>()!.Stop();
        // Twelve metres behind, with the same heading, and slightly raised to start clear of the
        // road surface.
        car.Transform.SetPositionAndRotation(flee.Transform.Position - flee.Transform.Forward * 12f + new Vector3(0, 0.05f, 0), flee.Transform.Rotation);
        g.Input.SetAxis("Vertical", 1f);
        bool caught = g.RunUntil(() =>
        {
            var to = flee.Transform.Position - car.Transform.Position;
            to.Y = 0;
            g.Input.SetAxis("Horizontal", Math.Clamp(Vector3.Dot(Vector3.Normalize(to), car.Transform.Right) * 3f, -1f, 1f));
            return g.Find("ChaseReward")?.ActiveSelf == true;
        }, maxSeconds: 15f);
        g.Input.SetAxis("Vertical", 0f);
        Assert.True(caught, $"not caught; car at {car.Transform.Position}, fleeing car at {flee.Transform.Position}");
        Assert.True(g.RunUntil(() => g.Find("CompleteScreen")?.ActiveSelf == true, 5f));
        Assert.Equal(500, g.Prefs.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void ParkingLevel_DrivenOverTheKerbIntoTheBay_ParksAndCompletes()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 1);
        g.Prefs.SetInt("SelectedLevel", 2);
        g.LoadScene("Gameplay");
        g.Step(2);
        g.ClickThroughAds("ObjectiveOkButton");
        var car = g.FindWithTag("Player")!;
        var vc = car.GetComponent<VehicleController>()!;
        var bay = g.Find("ParkingBay")!.Transform.Position with { Y = 0 };
        // Up the street, then right across the pavement into the car park and onto the bay.
        var start = car.Transform.Position with { Y = 0 };
        var path = new[] { start, new Vector3(start.X, 0, bay.Z), bay };
        float lowestUp = 1f;
        bool parked = g.RunUntil(() =>
        {
            var pos = car.Transform.Position with { Y = 0 };
            var (along, _) = Project(path, pos);
            var aim = PointAt(path, along + 7f);
            float toBay = Vector3.Distance(pos, bay);
            float side = Vector3.Dot(Vector3.Normalize(aim - pos), car.Transform.Right);
            // Steering is centred in the last 3 m, where small sideways errors would otherwise
            // swing the wheel hard.
            g.Input.SetAxis("Horizontal", toBay < 3f ? 0f : Math.Clamp(side * 3f, -1f, 1f));
            // The cases are tried in order: stop within 4 m of the bay, 15 km/h within 25 m of the
            // turn or 20 m of the bay, and 45 elsewhere.
            float limit = toBay < 4f ? 0f : Vector3.Distance(pos, path[1]) < 25f || toBay < 20f ? 15f : 45f;
            // The 3 km/h coasting band stops throttle and brake from alternating. At a limit of
            // 15, 12 accelerates, 17 coasts and 19 brakes; at a limit of 0, the brake lets go at 3
            // and the car rolls out.
            g.Input.SetAxis("Vertical", vc.SpeedKmh > limit + 3f ? -1f : vc.SpeedKmh < limit ? 1f : 0f);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            // Being near is not enough: the car must also have almost stopped.
            return toBay < 2.5f && vc.SpeedKmh < 1f;
        }, maxSeconds: 40f);
        g.Input.SetAxis("Vertical", 0f);
        g.Input.SetAxis("Horizontal", 0f);
        Assert.True(parked, $"not in the bay; car at {car.Transform.Position}, bay at {bay}, {vc.SpeedKmh:0} km/h");
        Assert.True(lowestUp > 0.9f, $"the car tipped: up.y fell to {lowestUp}");
        Assert.InRange(car.Transform.Position.Y, 0.1f, 0.25f);   // up on the car park, a kerb above the street
        // The controls are already released, so the level has to complete by itself from the
        // parked car.
        Assert.True(g.RunUntil(() => g.Find("CompleteScreen")?.ActiveSelf == true, 20f));
    }

    /// <summary>Distance along the polyline of the point nearest <paramref name="p"/>, and how far off it that is.</summary>
    private static (float Along, float Off) Project(Vector3[] path, Vector3 p)
    {
        // "start" is the total length of the legs already passed, which turns a position on one
        // leg into a distance along the whole path.
        float best = float.MaxValue, bestAlong = 0f, start = 0f;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var d = path[i + 1] - path[i];
            float len = d.Length();
            // Clamping keeps the nearest point on this leg. On legs of 100 m north then 50 m east
            // from the origin, a car at x 20, z 103 gives 20 on the second leg, so 120 along and 3
            // off.
            float t = Math.Clamp(Vector3.Dot(p - path[i], d / len), 0f, len);
            float dist = Vector3.Distance(p, path[i] + d / len * t);
            // A strict comparison, so at a shared corner the earlier leg wins; both give the same
            // distance along.
            if (dist < best) { best = dist; bestAlong = start + t; }
            start += len;
        }
        return (bestAlong, best);
    }

    /// <summary>
    /// Turns a distance along the path back into a point, the reverse of Project.
    /// </summary>
    private static Vector3 PointAt(Vector3[] path, float along)
    {
        for (int i = 0; i + 1 < path.Length; i++)
        {
            float len = Vector3.Distance(path[i], path[i + 1]);
            // The last leg takes whatever remains, and Lerp does not clamp, so the aim runs on in
            // a straight line past the end: 85 m on an 80 m last leg lies 5 m beyond it. That
            // keeps the aim ahead of a car arriving at the end.
            if (along <= len || i + 2 == path.Length) return Vector3.Lerp(path[i], path[i + 1], along / len);
            along -= len;
        }
        // Reached only for a path of a single point, where the loop has no leg to walk.
        return path[^1];
    }
}
