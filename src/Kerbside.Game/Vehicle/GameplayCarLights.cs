using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Content;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The player car's lamps: the brake lights glow while braking (and dimly as tail lights at night), and by night the
/// headlights throw light on the road ahead.
/// </summary>
public sealed class GameplayCarLights : Component
{
    public Material? brakeLightMaterial;
    /// <summary>The head lamps' parent, on by night.</summary>
    public SceneObject? headlight;
    public float tailGlow = 0.3f, dayGlow = 0.08f;

    private VehicleController? _vc;
    private bool _night;

    /// <summary>
    /// Adds the head lights: two lamps at the front corners, each throwing a cone a little downwards onto the road,
    /// so at night the asphalt ahead is lit for some 30 m. They switch on and off together.
    /// </summary>
    internal static void AddHeadlights(SceneObject root, CarParts parts)
    {
        var o = new SceneObject("Headlight", root);
        var size = parts.BodySize;
        foreach (float side in new[] { -1f, 1f })
        {
            var lamp = new SceneObject(side < 0 ? "HeadlightLeft" : "HeadlightRight", o);
            lamp.Transform.LocalPosition = new Vector3(side * (size.X * 0.5f - 0.35f), parts.WheelRadius + 0.45f, size.Z * 0.5f - 0.05f);
            // Aimed down so the beam's middle meets the road some 12 m ahead (its top reaches 30 m), and a touch outwards.
            lamp.Transform.LocalRotation = MathUtil.Euler(3.5f, side * 7f, 0);
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Spot;
            l.Color = new Color(1f, 0.95f, 0.82f);
            l.Intensity = 2.2f;
            l.Range = 38f;
            l.SpotAngle = 36f;
        }
        root.GetComponent<GameplayCarLights>()!.headlight = o;
    }

    protected override void OnFirstFrame()
    {
        _vc = GetComponent<VehicleController>();
        _night = Prefs.GetInt("SelectedMode", 0) != 0;
        headlight?.SetActive(_night);
    }

    protected override void OnFrame()
    {
        if (brakeLightMaterial == null) return;
        bool braking = _vc != null && (_vc.brakeInput > 0.05f || _vc.handbrakeInput);
        var c = brakeLightMaterial.GetColor("_TintColor");
        float a = braking ? 1f : _night ? tailGlow : dayGlow;
        if (MathF.Abs(c.A - a) > 0.001f) brakeLightMaterial.SetColor("_TintColor", new Color(c.R, c.G, c.B, a));
    }
}
