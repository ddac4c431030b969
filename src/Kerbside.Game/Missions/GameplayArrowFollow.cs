/*
 * Repositions the arrow after each frame from the "Player" object's position and heading, leaving
 * its rotation alone.
 */
using System.Numerics;

namespace Kerbside.Game.Missions;

/// <summary>Keeps the direction arrow floating over the player car's bonnet.</summary>
public sealed class GameplayArrowFollow : Component
{
    public float height = 3.2f;
    public float ahead = 1.5f;

    protected override void OnAfterFrame()
    {
        var car = Runtime.FindWithTag("Player")?.Transform;
        if (car == null) return;
        var f = car.Forward; f.Y = 0;
        // A car pointing straight up or down has almost no level heading; normalising zero would
        // give NaN.
        if (f.LengthSquared() > 1e-6f) f = Vector3.Normalize(f);
        Transform.Position = car.Position + Vector3.UnitY * height + f * ahead;
    }
}
