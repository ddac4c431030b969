using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Where a body's object was before and after the last physics step, in world space. Drawing blends between
/// the two by <see cref="GameTime.PhysicsInterpolation"/> so motion looks smooth at any frame rate.
/// </summary>
public readonly record struct BodyStepPose(RigidBody Body, Vector3 PreviousPosition, Quaternion PreviousRotation, Vector3 Position, Quaternion Rotation);
