/*
 * Turns an hour into sun, ambient, sky and fog values written straight into the given settings.
 * Day blends each colour by sun height; night uses constants. Both branches set the same fields,
 * so nothing lingers across the switch.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>Hour of day to sun direction and colours.</summary>
public static class SkyModel
{
    public static void Apply(float hour, RenderSettings r)
    {
        // Wraps any finite hour into one day: 25 becomes 1, and -1 becomes 23 because the added 24
        // undoes the negative remainder.
        hour = ((hour % 24f) + 24f) % 24f;
        // Sun elevation: highest at 13:00, below the horizon from about 19:30 to 6:30.
        float dayPhase = (hour - 7f) / 12.5f * MathF.PI; // 0 at sunrise, pi at sunset
        float elevation = MathF.Sin(dayPhase);
        float azimuth = (hour - 13f) / 12f * MathF.PI;
        // The small margin keeps day colours for about 12 minutes before 7:00 and after 19:30.
        bool night = elevation < -0.05f;
        // The 0.15 floor keeps daylight slanting downwards even when elevation is near or below
        // zero.
        var toSun = Vector3.Normalize(new Vector3(MathF.Sin(azimuth) * 0.8f, MathF.Max(elevation, 0.15f), MathF.Cos(azimuth) * 0.6f + 0.2f));
        r.Night = night;
        if (!night)
        {
            // 0 from elevation 0.5 up, 1 at the horizon; elevation 0.25 gives an even blend.
            float warm = 1f - Math.Clamp(elevation * 2f, 0f, 1f);
            r.SunDirection = -toSun;
            r.SunColor = Color.Lerp(new Color(1f, 0.97f, 0.9f), new Color(1f, 0.6f, 0.35f), warm);
            r.SunIntensity = 0.6f + 0.5f * Math.Clamp(elevation, 0, 1);
            r.AmbientColor = Color.Lerp(new Color(0.45f, 0.5f, 0.6f), new Color(0.4f, 0.33f, 0.35f), warm);
            r.SkyTop = Color.Lerp(new Color(0.22f, 0.45f, 0.85f), new Color(0.3f, 0.3f, 0.55f), warm);
            r.SkyHorizon = Color.Lerp(new Color(0.72f, 0.84f, 0.96f), new Color(0.98f, 0.65f, 0.45f), warm);
            // Must follow the SkyHorizon assignment, or fog takes the previous colour.
            r.FogColor = r.SkyHorizon;
        }
        else
        {
            // Moonlight: a faint cool light from above so the streets still read.
            r.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            r.SunColor = new Color(0.35f, 0.42f, 0.6f);
            r.SunIntensity = 0.35f;
            r.AmbientColor = new Color(0.14f, 0.16f, 0.24f);
            r.SkyTop = new Color(0.01f, 0.02f, 0.08f);
            r.SkyHorizon = new Color(0.06f, 0.09f, 0.2f);
            r.FogColor = new Color(0.05f, 0.07f, 0.14f);
        }
    }
}
