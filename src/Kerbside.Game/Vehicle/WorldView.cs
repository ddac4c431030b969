using System.Numerics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Where the world takes the player to be looking from when it decides what may change unseen (a traffic car coming
/// on, a knocked post standing again): behind the player's car, where the driving camera sits. It comes from the car,
/// not from whichever camera draws the picture, so a replay watched from another camera runs as the drive did.
/// </summary>
public static class WorldView
{
    private const float Back = 7f, Up = 2.6f;

    public static (Vector3 Position, Vector3 Forward) Behind(Transform car)
    {
        var f = car.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        return (car.Position - f * Back + Vector3.UnitY * Up, f);
    }
}
