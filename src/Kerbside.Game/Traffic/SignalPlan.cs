namespace Kerbside.Game.Traffic;

/// <summary>
/// The fixed plan every signalled junction runs: the roads along X get green, then amber, then all red while the
/// junction clears; then the roads along Z the same. Each junction starts the plan at its own offset.
/// </summary>
public sealed class SignalPlan
{
    public float Green = 12f, Amber = 3f, AllRed = 2f;

    public float Cycle => 2 * (Green + Amber + AllRed);

    /// <summary>What phase <paramref name="phase"/> (0 along X, 1 along Z) shows at plan time <paramref name="t"/>.</summary>
    public SignalLight Light(int phase, float t)
    {
        float c = Cycle;
        float u = ((t % c) + c) % c - phase * (Green + Amber + AllRed);
        if (u < 0) u += c;
        return u < Green ? SignalLight.Green : u < Green + Amber ? SignalLight.Amber : SignalLight.Red;
    }
}
