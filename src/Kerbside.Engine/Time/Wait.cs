/*
 * Describes pauses as small objects: Wait's static members each build an internal subclass that
 * holds a duration, condition or frame count but tracks no elapsed time itself.
 */
namespace Kerbside.Engine.Time;

/// <summary>What a staged routine may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);
    public static Wait UnscaledSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, until: true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, until: false);
    public static Wait NextFrame => new WaitFrames(1);
}

internal sealed class WaitSeconds(float seconds, bool scaled) : Wait
{
    public float Duration { get; } = seconds;
    public bool Scaled { get; } = scaled;
}

internal sealed class WaitCondition(Func<bool> condition, bool until) : Wait
{
    /// <summary>
    /// Calls the delegate anew on every read; for While, WaitsUntil is false, so a condition
    /// returning false gives false == false and ends the wait.
    /// </summary>
    public bool Done => Condition() == WaitsUntil;
    public Func<bool> Condition { get; } = condition;
    public bool WaitsUntil { get; } = until;
}

internal sealed class WaitFrames(int frames) : Wait
{
    public int Frames { get; } = frames;
}
