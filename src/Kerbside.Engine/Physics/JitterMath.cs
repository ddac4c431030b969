/*
 * Copies components one for one in X, Y, Z, W order, with no normalising, so a value passed to
 * Jitter and back is unchanged.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

// Conversions between the engine's math types and the physics library's.
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Jitter's matrix turns column vectors and Matrix4x4 turns rows, so the same entries copied
    /// across give the inverse turn.
    /// </summary>
    public static JMatrix M(this Quaternion q) => JMatrix.CreateFromQuaternion(q.J());
}
