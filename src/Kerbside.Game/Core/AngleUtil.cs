namespace Kerbside.Game.Core;

/// <summary>Angle helpers shared by the cameras.</summary>
public static class AngleUtil
{
    /// <summary>One wrap step (below -360 add 360, above 360 subtract 360), then clamp to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
