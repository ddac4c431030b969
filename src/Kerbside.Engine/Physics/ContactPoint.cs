/*
 * Holds one contact point by value, so cloning Contact.Points copies the points themselves.
 */
using System.Numerics;

namespace Kerbside.Engine.Physics;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
