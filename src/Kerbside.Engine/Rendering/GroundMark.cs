using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A small quad lying on the ground (a skid mark). Every live mark is drawn from one shared dynamic batch, so
/// hundreds cost about one draw call.
/// </summary>
public sealed class GroundMark : Component
{
    /// <summary>The quad's corners in world space, in order around its edge.</summary>
    public Vector3 A, B, C, D;
    public Color Color = new(0.05f, 0.05f, 0.05f, 0.6f);

    /// <summary>Listed among the render world's marks.</summary>
    internal bool InWorld;

    /// <summary>The drawing backend's place for this mark in its shared buffer (-1: none yet).</summary>
    internal int Slot = -1;

    protected override void OnActivate() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Runtime).Remove(this);
}
