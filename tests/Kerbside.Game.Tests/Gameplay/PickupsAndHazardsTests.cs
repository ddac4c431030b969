/*
 * Checks what the player's contacts set off in the world: coins, the speed trap, a level-failing
 * hazard and the relay that calls a bound method. Each test starts a fixture in free roam or a
 * career level and raises the contact itself, choosing the collider, because some objects answer
 * to the body alone and others to a wheel as well. The results are read from the coin total, the
 * labels, the screens and the log.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Missions;

namespace Kerbside.Game.Tests.Gameplay;

public class PickupsAndHazardsTests
{
    /// <summary>
    /// The wheel goes through first and must leave the coin in place, since the body is what
    /// collects it. The coin is still gone at 19.9 s and back at 20.05 s, and it pays again, taking
    /// the total from 2 to 4.
    /// </summary>
    [Fact]
    public void Coin_PaysTwo_ComesBackAfter20s()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Enter(f.Coin, f.WheelCollider);
        Assert.True(f.Coin.ActiveSelf);
        f.Enter(f.Coin, f.BodyCollider);
        Assert.False(f.Coin.ActiveSelf);
        Assert.Equal(2, f.Coins);
        Assert.Equal("2", f.CoinsText.Text);
        f.Host.RunFor(19.9f);
        Assert.False(f.Coin.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(f.Coin.ActiveSelf);
        f.Enter(f.Coin, f.BodyCollider);
        Assert.Equal(4, f.Coins);
    }

    /// <summary>
    /// The limit is inclusive: exactly 60 pays, 59.9 does not. The player's speed is shown with one
    /// decimal even at zero.
    /// </summary>
    [Theory]
    [InlineData(60f, 50, "50 Coins  Rewarded")]
    [InlineData(59.9f, 0, "Required Speed: 60    Your Speed: 59.9")]
    [InlineData(0f, 0, "Required Speed: 60    Your Speed: 0.0")]
    public void SpeedTrap_PaysAtItsSpeed_ElseShowsBoth(float kmh, int paid, string text)
    {
        using var f = new GameplayFixture().FreeRoam();
        // A parked traffic car found first in the scene must not be the one judged.
        var traffic = new SceneObject("Traffic").AddComponent<VehicleController>();
        GameplayFixture.SetSpeed(traffic, 120f);
        GameplayFixture.SetSpeed(f.Player.GetComponent<VehicleController>()!, kmh);
        f.Enter(f.Trap, f.BodyCollider);
        Assert.Equal(paid, f.Coins);
        Assert.Equal(text, f.TrapLabel.Text);
        Assert.True(f.TrapLabel.SceneObject.Parent!.ActiveSelf);
        f.Host.RunFor(1.4f);
        f.Enter(f.Trap, f.BodyCollider);                 // a second pass keeps it up and pays again
        // It is now 2.8 s since the first pass but 1.4 s since the second, so a label still up
        // shows that the second pass restarted its time. At 1.6 s after that pass it is gone.
        f.Host.RunFor(1.4f);
        Assert.True(f.TrapLabel.SceneObject.Parent!.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.False(f.TrapLabel.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(paid * 2, f.Coins);
    }

    [Fact]
    public void SpeedTrap_ShowsFractionalRequiredSpeed()
    {
        using var f = new GameplayFixture().FreeRoam();
        // A whole limit prints as 60 and a fractional one as 62.5, so the required speed is not
        // rounded to a whole number.
        f.Trap.GetComponent<speedCheck>()!.minSpeed = 62.5f;
        f.Enter(f.Trap, f.BodyCollider);
        Assert.Equal("Required Speed: 62.5    Your Speed: 0.0", f.TrapLabel.Text);
    }

    [Fact]
    public void Hazard_FailsOnThePlayersContactOnly()
    {
        using var f = new GameplayFixture().Career(4);
        f.Host.Click("ObjectiveOkButton");
        var other = new SceneObject("Bin");
        f.Touch(f.Hazard, other.AddComponent<BoxCollider>());
        Assert.False(f.FailScreen.ActiveSelf);
        // Unlike the coin, the hazard accepts a wheel as the player's contact; the bin before it
        // shows that a foreign collider does nothing.
        f.Touch(f.Hazard, f.WheelCollider);
        Assert.True(f.FailScreen.ActiveSelf);
        Assert.Same(f.Gp, f.Hazard.GetComponent<LevelfailonCollision>()!.gpConroller);
    }

    [Fact]
    public void Relay_FiresEachArmedVariantOnce()
    {
        using var f = new GameplayFixture().FreeRoam();
        var o = new SceneObject("Relay");
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var relay = o.AddComponent<CollisionAndTriggerHandler>();
        var target = new SceneObject("Gate").AddComponent<Deactive>();
        relay.comparingTag = "Player";
        relay.isTriggerToBeCalled = true;
        relay.triggerCallBack.Bind(target, nameof(Deactive.Deactivate));
        f.Host.Step(1);

        f.Touch(o, f.WheelCollider);                     // contact variant not armed
        Assert.True(target.SceneObject.ActiveSelf);
        // The trigger is raised with a collider on the player object itself, added if it has none.
        // The gate then switches off, the relay clears its own armed flag and a single line is
        // logged.
        f.Rt.Physics.RaiseTriggerEnter(o.GetComponent<Collider>()!, f.Player.GetComponent<Collider>() ?? f.Player.AddComponent<BoxCollider>());
        Assert.False(target.SceneObject.ActiveSelf);
        Assert.False(relay.isTriggerToBeCalled);
        Assert.Single(f.Host.Log.Lines, l => l.Text == "Trigger Called");
    }
}
