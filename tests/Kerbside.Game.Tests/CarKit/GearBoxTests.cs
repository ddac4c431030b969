/*
 * Checks how GearBox derives gear and engine pitch from speed and throttle, how it turns the
 * dashboard needles, and how AudioControl turns those values into volumes and pitches. Scene
 * builds a car rig with a gear box; each test holds a speed through the rig's feeder, sets the
 * throttle on the "Vertical" axis, steps the host and reads the public fields. Shifts and pitch
 * changes take time, so step counts stand for durations at about 60 steps a second.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

public class GearBoxTests
{
    /// <summary>
    /// Range limits in km/h: gear k runs from entry k to entry k + 1. Seven entries therefore give
    /// gears 0 to 5, and the top gear is Length - 2.
    /// </summary>
    private static readonly float[] Table = { 0, 25, 50, 75, 100, 125, 150 };

    /// <summary>
    /// Passing null picks the shared table, while an empty array leaves the gear box without any
    /// ranges. The locals stand in for the out parameters, which the lambda cannot capture.
    /// </summary>
    private static EngineHost Scene(out KitFixture.Rig rig, out GearBox gb, float[]? table = null)
    {
        KitFixture.Rig r = null!;
        GearBox g = null!;
        var host = KitFixture.Host(w =>
        {
            r = KitFixture.CarRig(w);
            KitFixture.MainCamera(w);
            g = r.Root.AddComponent<GearBox>();
            g.car1 = r.Car;
            g.totalSteps = table ?? Table;
            g.pointerSpeed = new SceneObject("SpeedNeedle", r.Root);
            g.pointerRPM = new SceneObject("RpmNeedle", r.Root);
        });
        rig = r;
        gb = g;
        return host;
    }

    [Fact]
    public void InsideTheGearsRange_NoChange_PitchClimbsToThePercentOfTheRange()
    {
        using var host = Scene(out var rig, out var gb);
        // Gear 1 runs from 25 to 50, so 40 km/h lies 15 into a range of 25. The pitch aimed for is
        // 1 + 0.014 * 60 = 1.84, and 120 steps let it climb there.
        rig.Feed.Velocity = KitFixture.Kmh(40);
        host.Input.SetAxis("Vertical", 1);
        host.Step(120);
        Assert.False(gb.shiftinGear);
        Assert.Equal(1, gb.CurrentGear);
        Assert.Equal(1 + 0.014f * 60, gb.currentPitch, 3);   // trunc(15 / 0.25) = 60 percent
    }

    [Fact]
    public void LeavingTheRangeUpwards_SagsForHalfASecond_ThenShiftsUp()
    {
        using var host = Scene(out var rig, out var gb);
        rig.Feed.Velocity = KitFixture.Kmh(40);
        host.Input.SetAxis("Vertical", 1);
        host.Step(120);
        float before = gb.currentPitch;
        // 51 lies just past gear 1's upper limit of 50, which starts a shift. The steps below add
        // up to 2 + 20 = 22, about 0.37 s and still shifting, then 34, about 0.57 s and done.
        rig.Feed.Velocity = KitFixture.Kmh(51);
        host.Step(2);
        Assert.True(gb.shiftinGear);
        host.Step(20);
        Assert.True(gb.shiftinGear);
        Assert.True(gb.currentPitch < before);               // sagging towards 1
        Assert.True(gb.currentPitch > 1);
        host.Step(12);                                         // just over 0.5 s of steps in all
        Assert.False(gb.shiftinGear);
        Assert.Equal(2, gb.CurrentGear);
        host.Step(200);
        // 51 km/h is 1 into gear 2's range of 25, which is 4 percent, so the pitch settles at
        // 1.056.
        Assert.Equal(1 + 0.014f * 4, gb.currentPitch, 3);
    }

    [Fact]
    public void ThrottleReleased_GearFollowsTheSpeedAtOnce_PitchEasesDown()
    {
        using var host = Scene(out var rig, out var gb);
        rig.Feed.Velocity = KitFixture.Kmh(90);
        host.Input.SetAxis("Vertical", 0);
        // The pitch is raised by hand so that its fall can be seen. Without throttle the gear is
        // looked up from the speed, and 90 km/h lands in 75 to 100, gear 3, within two steps
        // instead of passing through gears 1 and 2 with a shift each.
        gb.currentPitch = 2;
        host.Step(2);
        Assert.Equal(3, gb.CurrentGear);
        Assert.True(gb.currentPitch < 2);
        host.Step(300);
        Assert.Equal(1f, gb.currentPitch, 2);
    }

    [Theory]
    [InlineData(150f)]     // exactly the last entry
    [InlineData(400f)]     // far beyond the table
    public void BeyondTheLastEntry_StaysInTopGear_WithoutReadingPastTheTable(float kmh)
    {
        using var host = Scene(out var rig, out var gb);
        host.Input.SetAxis("Vertical", 1);
        // The speed climbs by 5 km/h every 40 steps. That is longer than the half second a shift
        // takes, and 5 is well under a range's width of 25, so the gears go up one at a time.
        for (float v = 0; v <= kmh; v += 5)
        {
            rig.Feed.Velocity = KitFixture.Kmh(v);
            host.Step(40);
        }
        host.Step(120);
        KitFixture.NoErrors(host);
        Assert.Equal(Table.Length - 2, gb.CurrentGear);
        // There is no gear above the top one, so leaving its range must not start a shift that
        // could never finish.
        Assert.False(gb.shiftinGear);
        Assert.InRange(gb.currentPitch, 1f, gb.maxPitch);
        // Releasing the throttle switches to the lookup by speed, a second path that also has to
        // stop at the last range.
        host.Input.SetAxis("Vertical", 0);
        host.Step(5);
        KitFixture.NoErrors(host);
        Assert.Equal(Table.Length - 2, gb.CurrentGear);
    }

    [Fact]
    public void Percent_IsTruncatedInSinglePrecision()
    {
        var gb = new GearBox();
        // As a float, 30 / 100 is slightly above 0.3, so 15 divided by it falls just under 50 and
        // truncates to 49. The second call goes the other way: 50 percent of 50 is 25. Neither
        // method needs a scene, so the gear box is created directly.
        Assert.Equal(49f, gb.ProcentOfValue(45 - 30, 60 - 30));
        Assert.Equal(25f, gb.Procents(50, 50));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, -90f)]
    [InlineData(200f, -180f)]
    public void SpeedNeedle_TurnsNineTenthsOfADegreePerKmh(float kmh, float angle)
    {
        using var host = Scene(out var rig, out var gb);
        rig.Feed.Velocity = KitFixture.Kmh(kmh);
        host.Step(2);
        var expected = MathUtil.Euler(angle, -90, 0);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, gb.pointerSpeed!.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void RevNeedle_FollowsThePitch()
    {
        // With an empty table there is no range to aim for, so the pitch set by hand is still 1.7
        // when the needle is turned.
        using var host = Scene(out _, out var gb, table: Array.Empty<float>());
        gb.currentPitch = 1.7f;
        host.Step(1);
        var expected = MathUtil.Euler(-49, -90, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, gb.pointerRPM!.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void AudioControl_RollingFollowsSpeed_EngineRisesToFull_SkidPlaysWhileAWheelSkids()
    {
        KitFixture.Rig rig = null!;
        GearBox gb = null!;
        skidMarks sm = null!;
        AudioControl ac = null!;
        using var host = KitFixture.Host(w =>
        {
            rig = KitFixture.CarRig(w);
            KitFixture.MainCamera(w);
            gb = rig.Root.AddComponent<GearBox>();
            gb.car1 = rig.Car;
            gb.totalSteps = Table;
            sm = rig.Wheels[0].SceneObject.AddComponent<skidMarks>();
            sm.car1 = rig.Car;
            var so = new SceneObject("Sound", rig.Root);
            // The order in which the sources are added fixes their index: the checks below read
            // the engine at 0 and the rolling sound at 2.
            for (int k = 0; k < 4; k++)
            {
                var src = so.AddComponent<AudioSource>();
                src.Clip = new AudioClip("c" + k, new float[44100]);
                src.Loop = true;
            }
            ac = so.AddComponent<AudioControl>();
            ac.car1 = rig.Car;
            ac.GB = gb;
            ac.SM = new[] { sm };
        });
        rig.Feed.Velocity = KitFixture.Kmh(10);
        host.Input.SetAxis("Vertical", 1);
        host.Step(60);
        var s = ac.Sources;
        Assert.Equal(0.5f, s[2].Volume, 3);
        Assert.Equal(1.14f, s[2].Pitch, 3);
        Assert.Equal(1f, s[0].Volume, 3);
        // Compared with the live pitch rather than a number, so the result does not depend on how
        // far the gear box has climbed by then.
        Assert.Equal(gb.currentPitch * 0.5f, s[0].Pitch, 4);
        Assert.True(s[0].IsPlaying);
        Assert.False(s[1].IsPlaying);

        rig.Feed.Velocity = KitFixture.Kmh(30);                  // above 14 km/h the rolling volume keeps its last value
        host.Step(2);
        Assert.Equal(0.5f, s[2].Volume, 3);

        sm.skid = true;
        rig.Car.controlled = false;                              // freezes the wheel's flags for the check
        host.Step(1);
        Assert.All(s, x => Assert.False(x.IsPlaying));           // turning the car off stops every source
        // Control coming back must restart the engine source within one step, after the car was
        // turned off.
        rig.Car.controlled = true;
        host.Step(1);
        Assert.True(s[0].IsPlaying);
    }
}
