using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Tests.Proof;

/// <summary>Faults the soak run found, each on the smallest scene that shows it.</summary>
public class SoakFindingsTests
{
    /// <summary>Moves the body's centre of mass in its first frame, as the kit cars do.</summary>
    private sealed class ShiftCentreOfMass : Component
    {
        protected override void OnFirstFrame() => GetComponent<RigidBody>()!.CenterOfMass = new Vector3(0, -0.3f, 0.1f);
    }

    [Fact]
    public void CentreOfMassSetInFirstFrame_DoesNotBreakTheWheelStep()
    {
        // In the test-drive lot the kit car's first frame moved its centre of mass; the wheel step's ground cast then
        // rebuilt the world in the middle of the loop over the wheels ("Collection was modified").
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("T", _ =>
        {
            VehicleBuilder.Ground(500f);
            VehicleBuilder.Build("Car", Vector3.Zero).SceneObject.AddComponent<ShiftCentreOfMass>();
        });
        host.LoadScene("T");
        host.Step(30);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void FreeRoam_FullThrottleAtTheEdge_Direct_CarStaysInsideTheWorld()
    {
        // Placed near the rim (a shortcut: reaching it by road takes minutes), then driven straight at it.
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.LoadScene("Gameplay");
        g.Step(2);
        var car = g.FindWithTag("Player")!;
        car.Transform.SetPositionAndRotation(new Vector3(0, 0.5f, Game.Scenes.CityBuilder.WorldHalfSize - 60f), Quaternion.Identity);
        g.Step(1);
        g.Input.SetAxis("Vertical", 1f);
        g.RunFor(20f);
        var p = car.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"car at {p}");
        Assert.InRange(MathF.Abs(p.Z), 0f, Game.Scenes.CityBuilder.WorldHalfSize);
        Assert.True(p.Y > -1f, $"the car fell through: {p}");
    }

    /// <summary>Pushes its body with a non-finite force once, as a broken calculation would.</summary>
    private sealed class PoisonForce : Component
    {
        public int Frames;
        protected override void OnPhysicsStep() { if (++Frames == 10) GetComponent<RigidBody>()!.AddForce(new Vector3(float.NaN, 0, 0)); }
    }

    [Fact]
    public void NonFiniteForce_Direct_BodyIsPutBackAtRest_AndLoggedOnce()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("T", _ =>
        {
            VehicleBuilder.Ground(50f);
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(0, 0.5f, 0);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<RigidBody>().Mass = 10f;
            o.AddComponent<PoisonForce>();
        });
        host.LoadScene("T");
        host.Step(120);
        var crate = host.Find("Crate")!;
        var p = crate.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"crate at {p}");
        Assert.InRange(p.Y, 0.3f, 0.7f);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("non-finite", StringComparison.Ordinal));
        Assert.True(host.Runtime.Physics.NonFiniteResets >= 1);
    }

    [Fact]
    public void NonFiniteForce_OnACar_WheelsDoNotStopTheWorld_CarIsPutBack()
    {
        // The wheels once threw on the sign of a spin that was no longer a number, on that step and every one after,
        // so the body was never put back and the world stood still.
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("T", _ =>
        {
            VehicleBuilder.Ground(200f);
            VehicleBuilder.Build("Car", Vector3.Zero).SceneObject.AddComponent<PoisonForce>();
        });
        host.LoadScene("T");
        host.Step(120);
        var p = host.Find("Car")!.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"car at {p}");
        Assert.InRange(p.Y, 0.2f, 0.7f);
        Assert.Empty(host.Log.Lines.Where(l => l.Text.Contains("failed", StringComparison.Ordinal)).Select(l => l.Text).Take(1).Select(t => t[..Math.Min(600, t.Length)]));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("non-finite", StringComparison.Ordinal));
        // Its wheels spin again like any wheel's.
        var wheel = host.Find("Car")!.GetComponentInChildren<WheelCollider>()!;
        Assert.True(float.IsFinite(wheel.SpinRate) && wheel.IsGrounded, $"spin {wheel.SpinRate}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FocusLossCheck_WhileAReplayPlaysAtFourTimes_FindsNothingWrong(bool pauseOnFocusLoss)
    {
        // A replay watched fast runs four frames a pass; the check once expected one and reported a fault that was not.
        using var g = Replays.ReplayDrive.Start(null);
        for (int f = 0; f < 10 * 60; f++) { Replays.ReplayDrive.Scripted(g, f); g.Step(1); }
        g.Input.ClearAxes();
        g.Click("PauseButton");
        g.Click("ReplayButton");
        g.Step(2);
        g.Click("ReplaySpeed2Button");
        Assert.Equal(2, Kerbside.Game.Replays.ReplayDirector.For(g.Runtime).SpeedIndex);
        g.Runtime.Settings.PauseOnFocusLoss = pauseOnFocusLoss;
        Assert.Null(Kerbside.Bots.FocusLoss.ComeAndGo(g, 5));
    }
}
