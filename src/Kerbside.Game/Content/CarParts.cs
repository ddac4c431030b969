using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Content;

/// <summary>The pieces of a built car model that the game's components are wired to.</summary>
public sealed class CarParts
{
    public required SceneObject Root { get; init; }
    /// <summary>The painted body (its renderer's materials have "Body" in their names).</summary>
    public required SceneObject Body { get; init; }
    /// <summary>Wheel models in the order front-left, front-right, rear-left, rear-right.</summary>
    public required SceneObject[] Wheels { get; init; }
    /// <summary>Wheel centres in the root's local space, same order.</summary>
    public required Vector3[] WheelPositions { get; init; }
    public required float WheelRadius { get; init; }
    /// <summary>The steering-wheel model; it turns about its own local Y axis (the column).</summary>
    public required SceneObject SteeringWheel { get; init; }
    public required SceneObject[] BrakeLights { get; init; }
    /// <summary>Where a cockpit camera sits (driver's eyes), a child of the root.</summary>
    public required SceneObject CockpitAnchor { get; init; }
    /// <summary>Where the driver model sits, a child of the root.</summary>
    public required SceneObject DriverSeat { get; init; }
    public required Vector3 BodySize { get; init; }
    public required List<Material> BodyMaterials { get; init; }

    /// <summary>Centre of the body's collision box in the root's local space.</summary>
    public Vector3 BodyCenter { get; init; }
    /// <summary>Radius of the steering-wheel rim, for placing the driver's grips.</summary>
    public float SteeringWheelRadius { get; init; } = 0.19f;
    /// <summary>Where the instrument needles pivot (speedometer, rev counter), children of the root.</summary>
    public SceneObject? SpeedNeedle { get; init; }
    public SceneObject? RpmNeedle { get; init; }
    /// <summary>The shared brake-light material (its "_TintColor" alpha shows braking).</summary>
    public Material? BrakeLightMaterial { get; init; }
}
