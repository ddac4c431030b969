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
    public Light? headlight;
    public float tailGlow = 0.3f, dayGlow = 0.08f;

    private VehicleController? _vc;
    private bool _night;

    /// <summary>Adds the headlight: a lamp a little ahead of the bonnet, lighting the street in front of the car.</summary>
    internal static void AddHeadlights(SceneObject root, CarParts parts)
    {
        var o = new SceneObject("Headlight", root);
        o.Transform.LocalPosition = new Vector3(0, parts.WheelRadius + 0.9f, parts.BodySize.Z * 0.5f + 5f);
        var l = o.AddComponent<Light>();
        l.Kind = LightKind.Point;
        l.Color = new Color(1f, 0.94f, 0.8f);
        l.Intensity = 2.2f;
        l.Range = 18f;
        root.GetComponent<GameplayCarLights>()!.headlight = l;
    }

    protected override void OnFirstFrame()
    {
        _vc = GetComponent<VehicleController>();
        _night = Prefs.GetInt("SelectedMode", 0) != 0;
        headlight?.SceneObject.SetActive(_night);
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
