using System.Numerics;

namespace Kerbside.Engine.Vehicles;

/// <summary>Moves its object along a spline through <see cref="Points"/> at <see cref="Speed"/> m/s, facing the way it goes.</summary>
public sealed partial class PathMover : Component
{
    public List<Vector3> Points = new();
    public bool Closed = true;
    public float Speed = 12f;
    public bool MoveOnStart = true;

    public bool IsMoving { get; private set; }

    /// <summary>Distance travelled along the path, metres.</summary>
    public float Distance { get; internal set; }

    public void StartMove() => IsMoving = true;

    /// <summary>Stops the mover where it is.</summary>
    public void Stop() => IsMoving = false;

    protected override void OnFirstFrame() { if (MoveOnStart) IsMoving = true; }
}
