using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Removes its scene object once it has lived <see cref="destroyTime"/> seconds of game time (a paused game does
/// not age it). Four skidding wheels keep about 1,200 of these alive, so they do not each tick every frame: one
/// <see cref="MarkSweeper"/> per scene removes them in order of their end. A skid mark's object is not destroyed
/// but put away (deactivated) for the next mark to reuse, which spares the scene building and tearing down four
/// objects a frame.
/// </summary>
public sealed class destroyAfter : Component
{
    public float destroyTime = 5f;
    private float timer;
    private double born;

    /// <summary>Seconds of game time lived so far.</summary>
    public float Timer => timer = (float)(Time.ScaledTimeExact - born);

    internal double Due => born + destroyTime;

    /// <summary>The ground mark of a pooled skid mark; null for any other object, which is destroyed when due.</summary>
    internal GroundMark? Mark;

    // A reserved skid mark wakes only when it is laid, and the layer starts its life then.
    protected override void OnCreate() { if (Mark == null) Restart(destroyTime); }

    /// <summary>Starts a new life of <paramref name="lifetime"/> seconds from now (a reused mark).</summary>
    internal void Restart(float lifetime)
    {
        born = Time.ScaledTimeExact;
        timer = 0;
        destroyTime = lifetime;
        MarkSweeper.For(Runtime).Add(this);
    }
}
