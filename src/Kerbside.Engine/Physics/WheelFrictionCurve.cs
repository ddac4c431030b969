namespace Kerbside.Engine.Physics;

/// <summary>A tyre's friction curve: grip rises to an extremum at a slip, then falls to an asymptote.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>Grip coefficient at a slip (positive or negative).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip) v = ExtremumSlip <= 0 ? ExtremumValue : ExtremumValue * (s / ExtremumSlip) * (2f - s / ExtremumSlip);
        else if (s <= AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / MathF.Max(1e-4f, AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else v = AsymptoteValue;
        // A slip that is not a number (its body's motion blew up) gives no grip rather than stopping the step: the body
        // is put back after it.
        return v * Stiffness * MathUtil.Sign(slip);
    }
}
