namespace Kerbside.Engine.Rendering;

/// <summary>A light. The sun is the directional light the sky drives; point lights light what is near (street lamps, headlights).</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected override void OnActivate() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Runtime).Remove(this);
}
