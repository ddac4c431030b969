namespace Kerbside.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient and fog lighting, with emission.</summary>
    Lit,
    /// <summary>Colour and texture only (sky, glows, markers).</summary>
    Unlit,
    /// <summary>Lit with alpha blending, drawn after opaque objects.</summary>
    Transparent,
    /// <summary>Unlit with additive-looking alpha blending (lights, brake-light glow using "_TintColor").</summary>
    Additive,
}
