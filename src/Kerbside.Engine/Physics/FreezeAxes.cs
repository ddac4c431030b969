/*
 * Flags the rotation axes ApplySettings locks on a body; Rotation combines all three (1+2+4=7).
 */
namespace Kerbside.Engine.Physics;

[Flags]
public enum FreezeAxes { None = 0, RotationX = 1, RotationY = 2, RotationZ = 4, Rotation = 7 }
