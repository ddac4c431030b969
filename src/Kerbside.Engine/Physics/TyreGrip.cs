namespace Kerbside.Engine.Physics;

/// <summary>
/// A tyre's grip on the ground for one step: the wheel's spin under motor, brake and the tyre's reaction, the forward
/// and sideways forces from the slip curves sharing one grip budget, and the rolling resistance. Pure sums, with
/// nothing of the world in them.
/// </summary>
internal static class TyreGrip
{
    // Below this forward speed slip is measured against this speed, so a car at rest does not see huge slips.
    private const float SlipSpeedFloor = 1f;

    /// <summary>
    /// The forces along the ground (<paramref name="fx"/> forward, <paramref name="fy"/> sideways, newtons) of a tyre
    /// pressed down with <paramref name="load"/> whose contact moves at <paramref name="vLong"/> forward and
    /// <paramref name="vLat"/> sideways, and the wheel's spin after the step.
    /// </summary>
    public static void Solve(float vLong, float vLat, float load, float radius, float inertia, float omega, float motorTorque,
        float brakeTorque, in WheelFrictionCurve forward, in WheelFrictionCurve sideways, float rollingResistance, float massShare,
        float dt, out float fx, out float fy, out float spin, out float slipRatio, out float slipAngle)
    {
        float den = MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);

        // Wheel spin: motor, tyre reaction and brake, implicit in the tyre's slope so stiff tyres stay stable.
        float slip0 = (omega * radius - vLong) / den;
        float fx0 = load * forward.Evaluate(slip0);
        float k = MathF.Max(0f, load * Slope(forward, slip0) * radius / den);
        // Past the peak the curve is flat, so also use the secant back to zero slip: the tyre alone can
        // then bring the wheel to rolling speed but never past it.
        float dOmega = omega - vLong / radius;
        if (MathF.Abs(dOmega) > 1e-4f) k = MathF.Max(k, fx0 / dOmega);
        float dtI = dt / inertia;
        float denomImplicit = 1f + dtI * radius * k;
        spin = omega + dtI * (motorTorque - radius * fx0) / denomImplicit;
        float db2 = brakeTorque * dtI / denomImplicit;
        if (MathF.Abs(spin) <= db2) spin = 0f;
        else spin -= MathUtil.Sign(spin) * db2;

        slipRatio = (spin * radius - vLong) / den;
        fx = fx0 + k * (spin - omega); // linearised, matches the spin update
        if (MathF.Abs(slipRatio) > forward.AsymptoteSlip) fx = load * forward.Evaluate(slipRatio);
        // A locked or standing wheel must not push the car back past rest within one step.
        float slipVel = spin * radius - vLong;
        fx = Math.Clamp(fx, -massShare * MathF.Abs(slipVel) / dt, massShare * MathF.Abs(slipVel) / dt);

        slipAngle = MathF.Atan2(vLat, den);
        fy = -load * sideways.Evaluate(slipAngle);
        float capY = 0.5f * massShare * MathF.Abs(vLat) / dt;
        fy = Math.Clamp(fy, -capY, capY);

        // Friction ellipse: the two directions share one grip budget.
        float maxX = MathF.Max(1e-3f, load * forward.ExtremumValue * forward.Stiffness);
        float maxY = MathF.Max(1e-3f, load * sideways.ExtremumValue * sideways.Stiffness);
        float e = MathF.Sqrt((fx / maxX) * (fx / maxX) + (fy / maxY) * (fy / maxY));
        if (e > 1f) { fx /= e; fy /= e; }

        // Rolling resistance acts on the car at the tread, whatever the wheel's spin, and never pushes it back past rest.
        float roll = -MathUtil.Sign(vLong) * MathF.Min(rollingResistance * load, 0.5f * massShare * MathF.Abs(vLong) / dt);
        fx += roll;
    }

    private static float Slope(in WheelFrictionCurve c, float slip)
    {
        const float h = 1e-3f;
        float a = MathF.Abs(slip);
        return (c.Evaluate(a + h) - c.Evaluate(MathF.Max(0f, a - h))) / (a + h - MathF.Max(0f, a - h));
    }
}
