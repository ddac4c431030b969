/*
 * Runs two missions from start to reward on the gameplay fixture: a pick-and-drop delivery in free
 * roam and a career chase. Contacts are raised by hand through Enter, Leave and Touch, and RunFor
 * then moves the clock to just before and just after each timed moment. The waits in a test add
 * up, so changing one shifts every later check. Both tests end with a longer run to show that the
 * reward is paid a single time.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Tests.Gameplay;

public class ParkingAndChaseTests
{
    /// <summary>
    /// Takes the delivery job by its marker and accepts it, then waits out the moment before the
    /// delivery is set up. The caller owns the fixture and disposes it.
    /// </summary>
    private static GameplayFixture StartDelivery()
    {
        var f = new GameplayFixture().FreeRoam();
        f.Enter(f.PickDropMarker, f.PlayerTrigger);
        Assert.Equal("Pick N Drop", f.OfferPanel.FindChild("JobTitle")!.GetComponent<TextLabel>()!.Text);
        f.Host.Click("AcceptButton");
        f.Host.RunFor(1.05f);
        return f;
    }

    [Fact]
    public void Delivery_FullRun_Pays30000Once_RewardShows83sAfterParking()
    {
        using var f = StartDelivery();
        Assert.True(f.DeliveryRoot.ActiveSelf);
        Assert.False(f.PickDropMarker.ActiveSelf);
        Assert.Equal("Go to The Pickup Point Shown in the Map", f.Rt.FindIncludingInactive("HelpText")!.GetComponent<TextLabel>()!.Text);
        var ring = f.Rt.FindIncludingInactive("PickRing")!;
        Assert.False(ring.ActiveSelf);

        f.Enter(f.PickBay, f.BodyCollider);
        f.Host.RunFor(4.9f);
        // The ring fills over 5 s of parking, so 4.9 s gives 4.9 / 5 = 0.98.
        Assert.InRange(ring.GetComponent<ImageWidget>()!.FillAmount, 0.97f, 0.99f);
        f.Leave(f.PickBay, f.WheelCollider);             // any leave resets
        Assert.False(ring.ActiveSelf);
        // Parking again starts from zero. Had the first 4.9 s been kept, the blackout would come
        // 0.1 s into this stay; instead it is still off after 4.9 s and on after 5.05 s.
        f.Enter(f.PickBay, f.BodyCollider);
        f.Host.RunFor(4.9f);
        Assert.False(f.Blackout.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(f.Blackout.ActiveSelf);
        Assert.False(ring.ActiveSelf);
        f.Host.RunFor(0.35f);
        Assert.Empty(f.Rt.FindAllWithTag("MapPoint"));
        Assert.True(f.Rt.FindIncludingInactive("PickAnim")!.ActiveSelf);
        f.Host.RunFor(6f + 1.5f);
        Assert.True(f.DropBay.ActiveSelf);
        Assert.Equal("Now Go to the destination position shown in the map.", f.Rt.FindIncludingInactive("HelpText")!.GetComponent<TextLabel>()!.Text);

        f.Enter(f.DropBay, f.BodyCollider);
        f.Host.RunFor(5.02f);                            // parked
        var reward = f.Rt.FindIncludingInactive("DeliveryReward")!;
        // The reward panel is due about 8.3 s after parking: still hidden at 8.25 s, shown at 8.35
        // s. The coins are already paid while the panel is hidden.
        f.Host.RunFor(8.25f);
        Assert.False(reward.ActiveSelf);
        Assert.Equal(30000, f.Coins);
        f.Host.RunFor(0.1f);
        Assert.True(reward.ActiveSelf);
        Assert.Equal("30000", f.CoinsText.Text);
        f.Host.RunFor(2.5f);
        Assert.False(reward.ActiveSelf);
        Assert.False(f.DropBay.ActiveSelf);
        f.Host.RunFor(20);
        Assert.Equal(30000, f.Coins);
    }

    [Fact]
    public void CareerChase_IntroInSlowMotion_CatchCompletesOnce()
    {
        using var f = new GameplayFixture();
        // Level 3 is the last one open when four are unlocked, so completing it has to raise the
        // count to 5, which the last line checks.
        f.Host.Prefs.SetInt("UnlockedLevels", 4);
        f.Career(3);
        f.Host.Click("ObjectiveOkButton");
        Assert.Equal(1f, f.Host.Time.TimeScale);
        f.Host.RunFor(0.55f);
        Assert.True(f.Blackout.ActiveSelf);              // intro begins 0.5 s after the level came alive
        f.Host.RunFor(1.0f);
        Assert.Equal(0.2f, f.Host.Time.TimeScale);
        Assert.True(f.Rt.FindIncludingInactive("ChaseAnim")!.ActiveSelf);
        // Slow motion still holds about 16 s after the click and is over 0.6 s later; by then the
        // fleeing car is out and the timer is running.
        f.Host.RunFor(14.5f);
        Assert.Equal(0.2f, f.Host.Time.TimeScale);
        f.Host.RunFor(0.6f);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(f.FleeingCar.ActiveSelf);
        Assert.True(f.Player.Children[2].ActiveSelf);
        Assert.InRange(f.Timer.CurrentTime, 11900f, 12000f);
        Assert.True(f.Timer.isRunning);

        f.Touch(f.FleeingCar, f.WheelCollider);          // not the body
        Assert.True(f.FleeingCar.GetComponent<PathMover>()!.IsMoving);
        f.Touch(f.FleeingCar, f.BodyCollider);
        f.Host.RunFor(0.5f);
        // The second body contact comes before the completion has played out. If it counted as
        // another catch, the 500 coins or the unlocked level at the end would be too high.
        f.Touch(f.FleeingCar, f.BodyCollider);
        Assert.False(f.FleeingCar.GetComponent<PathMover>()!.IsMoving);
        Assert.Equal(900f, f.FleeingCar.GetComponent<RigidBody>()!.Mass);
        f.Host.RunFor(0.6f);
        Assert.False(f.Player.Children[2].ActiveSelf);
        Assert.False(f.Timer.isRunning);
        f.Host.RunFor(2.1f);
        Assert.True(f.ChaseSetup.IsDestroyed);
        Assert.True(f.CompleteScreen.ActiveSelf);
        f.Host.RunFor(3);
        Assert.Equal(500, f.Coins);
        Assert.Equal(5, f.Host.Prefs.GetInt("UnlockedLevels", 0));
    }
}
