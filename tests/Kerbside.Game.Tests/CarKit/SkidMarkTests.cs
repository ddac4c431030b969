/*
 * Tests how a wheel turns its contact readings into skid marks and bump values, and how marks are
 * retired and reused. Scene builds a car rig on a patch of ground and puts a Feeder on one wheel,
 * so a test writes the slip, force and contact point it wants through Hit and then steps the host.
 * While the wheel skids, one step lays one quad, which is why the tests can count marks by steps.
 * The later tests follow those marks through their 5 s life into the sweeper's reserve and back.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

public class SkidMarkTests
{
    private sealed class Wheel
    {
        public skidMarks Marks = null!;
        public Feeder Feed = null!;
        public BoxCollider Ground = null!;
    }

    // A wheel of a controlled car on a patch of ground; the feeder sets its readings before the marks read them.
    private static EngineHost Scene(out Wheel wheel, bool rear = false)
    {
        // The build callback is a lambda, and C# does not let a lambda capture an out parameter,
        // so the parts are gathered in a local and handed out afterwards.
        var wh = new Wheel();
        var host = KitFixture.Host(w =>
        {
            var rig = KitFixture.CarRig(w);
            KitFixture.MainCamera(w);
            var ground = new SceneObject("Ground", w);
            wh.Ground = ground.AddComponent<BoxCollider>();
            var wo = rig.Wheels[rear ? 2 : 0].SceneObject;
            wh.Feed = wo.AddComponent<Feeder>();
            wh.Feed.Rpm = 500;
            wh.Marks = wo.AddComponent<skidMarks>();
            wh.Marks.car1 = rig.Car;
            wh.Marks.rear = rear;
        });
        wheel = wh;
        return host;
    }

    /// <summary>
    /// Finds the marks now lying in the scene; spent and reserved ones do not show up here. The
    /// streak test reads the list by position, so it depends on the marks coming in the order they
    /// were laid.
    /// </summary>
    private static List<GroundMark> Marks(EngineHost host) =>
        host.Runtime.FindComponents<GroundMark>().Where(m => m.SceneObject.Name == "Mark").ToList();

    /// <summary>
    /// A reading with the wheel on the ground, at the origin unless told otherwise. The collider is
    /// filled in here, whereas a plain new WheelHit() has none and stands for a wheel in the air.
    /// </summary>
    private static WheelHit Hit(Wheel w, float slip, float force = 3000, Vector3? at = null) =>
        new() { Point = at ?? Vector3.Zero, Normal = Vector3.UnitY, Force = force, SidewaysSlip = slip, Collider = w.Ground };

    /// <summary>
    /// The size of the slip counts, not its sign: -6 passes the 5.5 threshold as 6 would, while
    /// 5.49 falls just short. The flag and the marks must agree.
    /// </summary>
    [Theory]
    [InlineData(5.5f, true)]     // at the threshold the wheel skids
    [InlineData(-6f, true)]      // either way sideways
    [InlineData(5.49f, false)]
    public void SidewaysSlip_AtOrAboveTheThreshold_Skids(float slip, bool skids)
    {
        using var host = Scene(out var w);
        w.Feed.Hit = Hit(w, slip);
        host.Step(2);
        Assert.Equal(skids, w.Marks.skid);
        Assert.Equal(skids, Marks(host).Count > 0);
        KitFixture.NoErrors(host);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // in the air the spin rule lays nothing
    public void RearWheelSpinningUp_UnderThrottle_LaysMarksOnlyOnTheGround(bool onGround, bool skids)
    {
        using var host = Scene(out var w, rear: true);
        w.Feed.Rpm = 100;
        // Slip is zero on the ground, so the sideways rule cannot be what makes the wheel skid;
        // that leaves the spin under full throttle.
        w.Feed.Hit = onGround ? Hit(w, 0) : new WheelHit();
        host.Input.SetAxis("Vertical", 1);
        host.Step(2);
        Assert.Equal(skids, w.Marks.skid);
    }

    [Fact]
    public void Streak_StartsWithAZeroAreaQuad_ThenJoinsEdgeToEdge()
    {
        using var host = Scene(out var w);
        w.Feed.Hit = Hit(w, 8, at: new Vector3(0, 0, 0));
        host.Step(1);
        w.Feed.Hit = Hit(w, 8, at: new Vector3(0, 0, 1));
        host.Step(1);
        var marks = Marks(host);
        Assert.Equal(2, marks.Count);
        var first = marks[0];
        Assert.Equal(first.A, first.D);            // right edge twice
        Assert.Equal(first.B, first.C);            // left edge twice
        var second = marks[1];
        Assert.Equal(first.D, second.A);           // starts where the first ended
        Assert.Equal(first.C, second.B);
        // The contact point (0, 0, 1) moved 0.2 to either side and raised 0.01 above the ground.
        Assert.Equal(new Vector3(-0.2f, 0.01f, 1), second.C);
        Assert.Equal(new Vector3(0.2f, 0.01f, 1), second.D);
        // Marks have no parent, so they stay where they were laid instead of moving with the
        // wheel.
        Assert.All(marks, m => Assert.Null(m.SceneObject.Parent));

        // A frame without skid ends the streak: the next quad starts a new one.
        w.Feed.Hit = Hit(w, 0);
        host.Step(1);
        w.Feed.Hit = Hit(w, 8, at: new Vector3(0, 0, 3));
        host.Step(1);
        // Had the streak gone on, this quad would stretch from Z 1 to Z 3; equal corners show that
        // it starts afresh at 3.
        var third = Marks(host)[^1];
        Assert.Equal(third.A, third.D);
    }

    [Fact]
    public void SidewaysSlide_LaysMarksThatVanishAfterFiveSeconds()
    {
        using var host = Scene(out var w);
        w.Feed.Hit = Hit(w, 8);
        // Thirty steps take half a second and lay thirty marks, so the first is about 0.5 s older
        // than the last. The two waits below fall on either side of that spread.
        host.Step(30);
        w.Feed.Hit = Hit(w, 0);
        host.Step(1);
        Assert.Equal(30, Marks(host).Count);
        host.RunFor(4.4f);                         // the first mark is now 4.9 s old
        Assert.NotEmpty(Marks(host));
        host.RunFor(0.6f);                         // the last one is now 5.0 s old
        Assert.Empty(Marks(host));
    }

    [Fact]
    public void SpentMarks_LeaveSceneAndDrawList_AndAreReusedForTheNextStreak_OtherObjectsAreDestroyed()
    {
        using var host = Scene(out var w);
        // Carries the same destroyAfter component as a mark but is not one, so it must really be
        // destroyed when its time is up, not put away for reuse.
        var other = new SceneObject("Debris");
        other.AddComponent<destroyAfter>().destroyTime = 5;
        w.Feed.Hit = Hit(w, 8);
        host.Step(3);
        w.Feed.Hit = Hit(w, 0);
        // The objects are remembered while their marks still lie in the scene, to compare
        // identities once they have been laid again.
        var first = Marks(host).Select(m => m.SceneObject).ToList();
        Assert.Equal(3, first.Count);
        host.RunFor(5.1f);
        Assert.Empty(Marks(host));
        Assert.Empty(RenderWorld.Of(host.Runtime).GroundMarks);
        Assert.Null(host.Runtime.Find("Mark"));
        Assert.True(other.IsDestroyed);

        w.Feed.Hit = Hit(w, 8, at: new Vector3(3, 0, 7));
        host.Step(2);
        w.Feed.Hit = Hit(w, 0);
        host.Step(1);
        var again = Marks(host);
        Assert.Equal(2, again.Count);
        Assert.All(again, m => Assert.Contains(m.SceneObject, first));   // the same objects, laid anew
        // The corners must come from the new contact at Z 7; a reused mark that kept its old shape
        // would still be near 0.
        Assert.All(again, m => Assert.InRange(m.C.Z, 6.9f, 7.1f));
        Assert.Equal(2, RenderWorld.Of(host.Runtime).GroundMarks.Count);
        host.RunFor(4.8f);
        Assert.Equal(2, Marks(host).Count);                                // a reused mark lives its full 5 s again
        host.RunFor(0.3f);
        Assert.Empty(Marks(host));
    }

    [Fact]
    public void ReservedMarks_AreLaidBeforeAnyNewOne_EachOnceWithItsFullLife_AndAreThenPutAwayAgain()
    {
        using var host = Scene(out var w);
        var sweeper = MarkSweeper.For(host.Runtime);
        // Four reserved and four steps of skidding use the reserve up exactly. Pending then counts
        // the marks lying in the scene and Spare those ready to be laid, so (4, 0) turns into (0,
        // 4) when their time is up.
        sweeper.Reserve(4);
        Assert.Equal(4, sweeper.Spare);
        Assert.Empty(Marks(host));                                          // reserved marks are not drawn
        w.Feed.Hit = Hit(w, 8);
        host.Step(4);
        w.Feed.Hit = Hit(w, 0);
        Assert.Equal(4, Marks(host).Select(m => m.SceneObject).Distinct().Count());
        Assert.Equal((4, 0), (sweeper.Pending, sweeper.Spare));           // each reserved mark laid once, none built
        host.RunFor(4.8f);
        Assert.Equal(4, Marks(host).Count);
        host.RunFor(0.3f);
        Assert.Empty(Marks(host));
        Assert.Equal((0, 4), (sweeper.Pending, sweeper.Spare));
    }

    [Fact]
    public void Mark_WhoseLifeIsLengthened_StaysUntilItsNewEnd_AndAPausedGameDoesNotAgeIt()
    {
        using var host = Scene(out var w);
        w.Feed.Hit = Hit(w, 8);
        host.Step(1);
        w.Feed.Hit = Hit(w, 0);
        var mark = Assert.Single(Marks(host));
        // Changed after the mark was laid, so its end has to follow the new value and not one
        // fixed at laying.
        mark.SceneObject.GetComponent<destroyAfter>()!.destroyTime = 8;
        host.RunFor(6);
        Assert.Single(Marks(host));
        host.Time.TimeScale = 0;
        host.RunFor(5);
        Assert.Single(Marks(host));
        host.Time.TimeScale = 1;
        // Only scaled time ages the mark: about 6 s before the pause, none during it and 2.1 s
        // after make 8.1, just past the new 8 s. Had the pause counted, it would have gone at 11
        // s.
        host.RunFor(2.1f);
        Assert.Empty(Marks(host));
    }

    [Fact]
    public void Bump_FromTheDropOfSuspensionForce()
    {
        using var host = Scene(out var w);
        w.Feed.Hit = Hit(w, 0, force: 20000);
        // The first step gives the wheel a force to compare with; the bump comes from the fall to
        // 12000 in the next one. Expected are a pitch of 4000 / 14000, about 0.286, and a volume
        // of 0.2 + 0.4 * 0.286, about 0.314.
        host.Step(1);
        w.Feed.Hit = Hit(w, 0, force: 12000);
        host.Step(1);
        Assert.True(w.Marks.bump);
        Assert.Equal(4000f / 14000f, w.Marks.bumpPitch, 4);
        Assert.Equal(0.2f + 0.4f * 4000f / 14000f, w.Marks.bumpVolume, 4);

        w.Feed.Hit = Hit(w, 0, force: 30000);      // a rising force is no bump; the last values stay
        host.Step(1);
        Assert.False(w.Marks.bump);
        Assert.Equal(4000f / 14000f, w.Marks.bumpPitch, 4);
    }

    [Fact]
    public void UncontrolledCar_LaysNothing()
    {
        using var host = Scene(out var w);
        w.Marks.car1!.controlled = false;
        // A slip of 9 is well over the threshold, so it is the controlled flag alone that keeps
        // the wheel from skidding.
        w.Feed.Hit = Hit(w, 9);
        host.Step(3);
        Assert.Empty(Marks(host));
        Assert.False(w.Marks.skid);
    }
}
