/*
 * Carries a cast's result; a miss leaves it default, Collider null.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}
