using System.Numerics;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Physics;

public class WheelStepRegressionTests
{
    /// <summary>Moves the body's centre of mass in its first frame, as the kit cars do.</summary>
    private sealed class ShiftCentreOfMass : Component
    {
        protected override void OnFirstFrame() => GetComponent<RigidBody>()!.CenterOfMass = new Vector3(0, -0.3f, 0.1f);
    }

    [Fact]
    public void CentreOfMassSetInFirstFrame_DoesNotBreakTheWheelStep()
    {
        // A centre of mass moved after the structure was rebuilt used to rebuild it again from a wheel's ground cast,
        // in the middle of the loop over the wheels ("Collection was modified").
        using var host = PhysicsFixture.Scene(() =>
        {
            VehicleBuilder.Ground(500f);
            VehicleBuilder.Build("Car", Vector3.Zero).SceneObject.AddComponent<ShiftCentreOfMass>();
        });
        host.Step(30);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
