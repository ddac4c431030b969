using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Removes its scene object once it has lived <see cref="destroyTime"/> seconds of game time (a paused game does
/// not age it). Four skidding wheels keep about 1,200 of these alive, so they do not each tick every frame: one
/// <see cref="MarkSweeper"/> per scene removes them in order of their end.
/// </summary>
public sealed class destroyAfter : Component
{
    public float destroyTime = 5f;
    private float timer;
    private double born;

    /// <summary>Seconds of game time lived so far.</summary>
    public float Timer => timer = (float)(Time.ScaledTimeExact - born);

    internal double Due => born + destroyTime;

    protected override void OnCreate()
    {
        born = Time.ScaledTimeExact;
        MarkSweeper.For(SceneObject).Add(this);
    }
}
