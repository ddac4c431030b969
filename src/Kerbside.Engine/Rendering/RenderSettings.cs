using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Scene-wide lighting: the sun, ambient light, fog and the sky gradient (set by the time-of-day sky).</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public Color AmbientColor = new(0.45f, 0.5f, 0.58f);
    public Color FogColor = new(0.7f, 0.8f, 0.9f);
    public float FogStart = 120f;
    public float FogEnd = 600f;
    public Color SkyTop = new(0.25f, 0.5f, 0.9f);
    public Color SkyHorizon = new(0.75f, 0.85f, 0.95f);
    public bool Night;

    /// <summary>0 = lowest … 2 = highest; the renderer maps it to shadows and draw distance.</summary>
    public int Quality = 2;
    public bool Shadows = true;
    public float DrawDistance = 800f;

    /// <summary>Draw moving bodies between physics steps (see <see cref="DrawPoses"/>); off shows the raw steps.</summary>
    public bool SmoothMotion = true;
}
