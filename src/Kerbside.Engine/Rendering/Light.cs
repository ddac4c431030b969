namespace Kerbside.Engine.Rendering;

/// <summary>
/// A light. The sun is the directional light the sky drives; point lights light what is near (street lamps); spot
/// lights throw a cone along their object's forward axis (head lights).
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>A spot light's full cone angle, degrees; the rim fades over its outer half.</summary>
    public float SpotAngle = 40f;

    protected override void OnActivate() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Runtime).Remove(this);
}
