using System.Numerics;
using Kerbside.Engine;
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
}
