/*
 * Measures the first car's handling against bands of speed, distance, angle and time. Each test
 * opens its own DrivingFeelRig, which places the car, brings it to speed and returns figures such
 * as speed lost or sideways travel. Where no single figure is enough, the test steps the game
 * itself and tracks an extreme, such as the highest or furthest point reached. Keys and stick
 * values stay in force until they are released, so every manoeuvre has to let go before the next
 * begins.
 */
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>
/// How the garage's first car feels in the city, driven with the keys (and the stick) through the input system.
/// Each test puts the car at its spot first; that placing is the only shortcut.
/// </summary>
public class DrivingFeelTests
{
    /// <summary>
    /// The second number is the time allowed in seconds; the shallow 30 degree approach gets one
    /// more than the square one.
    /// </summary>
    [Theory]
    [InlineData(90f, 2f)]
    [InlineData(30f, 3f)]
    public void Kerb_FromRestWithTheThrottleHeld_IsClimbed(float angle, float withinSeconds)
    {
        using var rig = DrivingFeelRig.FreeRoam();
        float t = rig.KerbClimbFromRest(angle);
        // NaN is the rig's answer for a kerb that was not climbed. It is tested first so that such
        // a run fails with the car's position in the message.
        Assert.False(float.IsNaN(t), $"still below the kerb after 6 s at {angle} degrees; car at {rig.T.Position}");
        Assert.True(t <= withinSeconds, $"{t:0.00} s to climb the kerb at {angle} degrees");
    }

    [Fact]
    public void Kerb_At50_JoltsAndCostsSomeSpeed_AndTheBuildingBehindStaysSolid()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var (lost, travel, upright) = rig.KerbAtSpeed(50f, DrivingFeelRig.KerbZ);
        Assert.InRange(lost, 3f, 10f);
        Assert.True(travel > 0.03f, $"only {travel * 100:0} cm of extra suspension travel");
        Assert.True(upright);

        // On up to the building's wall with the throttle held: the car stops at it and does not ride up it.
        float highest = 0f;
        rig.Hold(Key.Up);
        // The height is sampled on every one of the 180 steps, because a car that rides up the
        // wall and drops back would look fine at the end.
        for (int f = 0; f < 180; f++) { rig.Game.Step(); highest = MathF.Max(highest, rig.T.Position.Y); }
        rig.ReleaseKeys();
        Assert.True(highest < CityLayout.KerbHeight + 0.25f, $"the car rose to {highest} m at the building");
        Assert.True(rig.T.Position.X < DrivingFeelRig.OuterKerbX + 8f, $"the car went through the building: {rig.T.Position}");
    }

    [Fact]
    public void LampPost_HitAt50_CostsSpeedAndGoesDown_StandsAgainOutOfSight_ButStopsACreepingCar()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var post = rig.NearestPost(new Vector3(DrivingFeelRig.OuterKerbX + 0.8f, 0, DrivingFeelRig.LampZ))!;
        var give = post.GetComponent<BreakAway>()!;
        // Taken before the hit, so that the later check can tell whether the post came back to the
        // same place.
        var home = post.Transform.Position;

        var (lost, down) = rig.PostAtSpeed(50f);
        Assert.InRange(lost, 10f, 25f);
        // Both the rig's finding and the component's own state must agree that the post is down.
        Assert.True(down && give.IsDown, $"the post still stands: up {post.Transform.Up}");
        rig.Game.RunFor(3f);
        Assert.True(give.IsDown, "the post stood up again in full view");

        // Drive off out of sight: the post is back on its foot.
        rig.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, 0f), 0f);
        // The car now stands far from the post; the wait gives it time to right itself, which it
        // must not do in view.
        rig.Game.RunFor(2.5f);
        Assert.False(give.IsDown);
        Assert.True(Vector3.Distance(home, post.Transform.Position) < 0.01f && post.Transform.Up.Y > 0.999f);

        // A car creeping into it does not knock it over: it stops against it.
        rig.Place(new Vector3(DrivingFeelRig.OuterKerbX - 4f, 0, DrivingFeelRig.LampZ), 90f);
        rig.Hold(Key.Up);
        rig.Game.RunUntil(() => rig.Kmh > 8f, 5f);
        // The throttle is let go once the car passes 8 km/h, so it meets the post rolling slowly
        // and not under power.
        rig.Release(Key.Up);
        rig.Game.RunFor(3f);
        Assert.False(give.IsDown, "a car at walking pace knocked the post down");
        // The car heads towards +X from 4 m short of the kerb, so a smaller X than the post's
        // means that it is still on the near side.
        Assert.True(rig.T.Position.X < home.X, "the car went through the post");
    }

    /// <summary>
    /// The last number caps the speed lost in km/h. A sign may cost 15 at 50 km/h, where the lamp
    /// post test allows up to 25.
    /// </summary>
    [Theory]
    [InlineData("sign", 50f, 15f)]
    [InlineData("bin", 30f, 8f)]
    public void SignsAndBins_HitByTheCar_GoDown_ForLessThanALampPost(string what, float kmh, float maxLost)
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var spot = what == "sign" ? DrivingFeelRig.SignSpot : DrivingFeelRig.BinSpot;
        // Makes sure that something stands at the spot, so a moved layout fails here and not as a
        // missed hit.
        Assert.NotNull(rig.NearestPost(spot));
        var (lost, down) = rig.HitAtSpeed(spot, kmh);
        Assert.True(down, $"the {what} still stands");
        Assert.InRange(lost, 0f, maxLost);
    }

    [Fact]
    public void RoadWorksBarrier_HitAt50_StaysWhereItIs_AndTheCarDoesNotGetThrough()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var barrier = rig.Game.Find("RoadWorksBarrier1")!;
        var home = barrier.Transform.Position;
        // Up the street at 50 km/h, square into the barrier across the lane.
        rig.Place(home with { Y = 0 } - new Vector3(0, 0, 45f), 0f);
        Assert.True(rig.ReachSpeed(50f));
        rig.Hold(Key.Up);
        // Half the car's length turns its centre position into that of its front end, which is
        // what meets the barrier.
        float nose = CarCatalog.Cars[0].Length / 2, furthest = float.MinValue;
        // Keeping the furthest point means that bouncing back off the barrier cannot hide a moment
        // of passing through.
        for (int f = 0; f < 240; f++) { rig.Game.Step(); furthest = MathF.Max(furthest, rig.T.Position.Z + nose); }
        rig.ReleaseKeys();
        Assert.InRange(furthest - home.Z, -0.6f, 0.5f); // up to the barrier's face (0.25 m before its middle), not through
        Assert.True(Vector3.Distance(home, barrier.Transform.Position) < 0.001f, $"the barrier moved to {barrier.Transform.Position}");
        // Without a rigid body the physics has nothing to push, which is why the barrier stays put
        // where posts go down.
        Assert.Null(barrier.GetComponent<Kerbside.Engine.Physics.RigidBody>());
    }

    /// <summary>
    /// The reverse run uses lower speeds because reverse tops out at around 20 km/h.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 30f)]
    [InlineData(true, 18f, 8f)]
    public void Coasting_WithNoInput_SlowsAtARealCarsRate(bool reverse, float from, float to)
    {
        using var rig = DrivingFeelRig.FreeRoam();
        Assert.InRange(rig.Coast(from, to, reverse), 0.3f, 0.6f);
    }

    [Fact]
    public void Coasting_FromWalkingPace_ComesToRest()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        float t = rig.RollToRest(10f);
        Assert.True(t <= 20f, $"still rolling after {t} s");
    }

    [Fact]
    public void Steering_At70_ATapMovesPartOfALane_AndAHeldKeyCarvesWithoutSpinning()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        // A 0.4 s tap must move the car sideways by 0.5 to 1.5 m, enough to be felt but less than
        // a lane.
        Assert.InRange(rig.Tap(70f, 0.4f), 0.5f, 1.5f);
        var (lateral, slip) = rig.HeldTurn(70f);
        Assert.InRange(lateral, 3f, 6f);
        Assert.True(slip < 10f, $"the nose swung {slip:0} degrees off the path");
    }

    [Fact]
    public void Stick_HasADeadZone_AndAtFullLockTurnsLikeTheKey()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        var pad = rig.Game.Input.Devices.PadAxes;
        // Returns the heading change in degrees after two seconds at 70 km/h with the stick held
        // at the given value. Each call places the car afresh at the same spot, so the results can
        // be compared.
        float Turn(float stick)
        {
            rig.Place(new Vector3(-650f, 0, -300f), 0f);
            rig.ReachSpeed(70f, 30f);
            pad[PadAxis.LeftX] = stick;
            float yaw0 = MathUtil.ToEuler(rig.T.Rotation).Y;
            for (float t = 0; t < 2f; t += DrivingFeelRig.Dt) rig.KeepSpeed(70f);
            // The axis is taken out again, or the stick would go on steering during the next
            // run-up and the key's turn.
            pad.Remove(PadAxis.LeftX);
            // Wraps the difference into -180 up to 180, so crossing north does no harm: from 350
            // to 20 degrees is -330, which becomes 210 after the additions and remainders, and
            // then 30.
            return ((MathUtil.ToEuler(rig.T.Rotation).Y - yaw0) % 360 + 540) % 360 - 180;
        }
        Assert.InRange(Turn(0.12f), -0.5f, 0.5f);
        float stickTurn = Turn(1f);
        float keyTurn;
        {
            // The same place, run-up and duration as in Turn, with the key in place of the stick.
            // Change both together, or the comparison below loses its meaning.
            rig.Place(new Vector3(-650f, 0, -300f), 0f);
            rig.ReachSpeed(70f, 30f);
            float yaw0 = MathUtil.ToEuler(rig.T.Rotation).Y;
            rig.Hold(Key.Right);
            for (float t = 0; t < 2f; t += DrivingFeelRig.Dt) rig.KeepSpeed(70f);
            rig.ReleaseKeys();
            keyTurn = ((MathUtil.ToEuler(rig.T.Rotation).Y - yaw0) % 360 + 540) % 360 - 180;
        }
        // Checked before the comparison, since two cars that hardly turn would also agree with
        // each other.
        Assert.True(keyTurn > 10f, $"the key turned {keyTurn} degrees in 2 s");
        Assert.InRange(stickTurn, keyTurn * 0.85f, keyTurn * 1.15f);
        // Being half way at 0.575 puts the dead zone's edge at 0.15, so the 0.12 tried first lies
        // inside it.
        float halfTurn = Turn(0.575f); // half way between the dead zone and full
        Assert.InRange(halfTurn, stickTurn * 0.2f, stickTurn * 0.8f);
    }

    [Fact]
    public void UTurn_OnTheAvenue_GoesRoundInOneGo_KerbToKerbCircleWithinTenAndAHalfMetres()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        Assert.True(rig.TurningCircle() <= 10.5f);

        // From the kerbside lane heading north, full left lock at walking pace, until the car heads south.
        float x0 = CityLayout.AvenueWidth / 2 - 1.6f;
        rig.Place(new Vector3(x0, 0, -300f), 0f);
        rig.Hold(Key.Left);
        float highestWheel = 0f, minX = float.MaxValue;
        bool round = rig.Game.RunUntil(() =>
        {
            // Holds the speed near 9 km/h by switching the throttle on and off each frame.
            if (rig.Kmh < 9f) rig.Hold(Key.Up); else rig.Release(Key.Up);
            foreach (var w in new[] { rig.Vc.wheelFL!, rig.Vc.wheelFR!, rig.Vc.wheelRL!, rig.Vc.wheelRR! })
                if (w.GetGroundHit(out var h)) highestWheel = MathF.Max(highestWheel, h.Point.Y);
            minX = MathF.Min(minX, rig.T.Position.X);
            // A dot product above 0.97 accepts a heading within about 14 degrees of due south.
            return Vector3.Dot(rig.T.Forward, -Vector3.UnitZ) > 0.97f;
        }, 20f);
        rig.ReleaseKeys();
        Assert.True(round, $"the car did not come round: heading {rig.T.Forward}");
        Assert.True(highestWheel < 0.05f, "a wheel went up the kerb");
        // Half the width is taken off the centre's lowest X to estimate how far the car's side
        // reached.
        Assert.True(minX - CarCatalog.Cars[0].Width / 2 > -CityLayout.AvenueWidth / 2, $"the car reached the far kerb ({minX})");
    }

    [Fact]
    public void Reverse_TopsOutAt18To22_AndTheStraightLineFiguresStayThoseOfACompact()
    {
        using var rig = DrivingFeelRig.FreeRoam();
        // The coasting test starts its reverse run from 18 km/h, so that case relies on this lower
        // bound.
        Assert.InRange(rig.ReverseTop(), 18f, 22f);
        var (t100, top, brake) = rig.StraightLine();
        Assert.InRange(t100, 8f, 12f);
        Assert.InRange(top, 150f, 220f);
        Assert.InRange(brake, 35f, 45f);
    }
}
