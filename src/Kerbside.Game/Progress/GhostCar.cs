using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Progress;

/// <summary>
/// On a career level with a saved best run, a see-through copy of the car that drove it follows that run's poses
/// by the run's clock. It is a model only (no body, no collider), so nothing can touch it; the "Ghost" setting
/// shows or hides it at any time.
/// </summary>
public sealed class GhostCar : Component
{
    public const string SettingKey = "Settings.Ghost";

    /// <summary>Game seconds the ghost stays at its finish before it goes.</summary>
    public float lingerSeconds = 1.5f;

    public static bool IsOn(IPreferences prefs) => prefs.GetInt(SettingKey, 1) != 0;

    public SceneObject? Ghost { get; private set; }
    public GhostTrack? Track { get; private set; }
    private bool _looked;

    // Pale and glowing a little, so it reads against the street by day and by night.
    private static readonly Material GhostMaterial = new("GhostCar", ShaderKind.Transparent) { Color = new Color(0.75f, 0.9f, 1f, 0.38f) };

    static GhostCar() => GhostMaterial.SetColor("_EmissionColor", new Color(0.25f, 0.35f, 0.45f));

    protected override void OnFrame()
    {
        if (!_looked) LookForTrack();
        if (Ghost == null || Track == null) return;
        var clock = RunClock.Instance;
        bool show = clock != null && clock.Units <= Track.Duration + lingerSeconds * 60f && IsOn(Prefs);
        if (Ghost.ActiveSelf != show) Ghost.SetActive(show);
        if (!show) return;
        var pose = Track.At(clock!.Units);
        Ghost.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private void LookForTrack()
    {
        // The run's clock learns the level once the gameplay controller has chosen it.
        if (RunClock.Instance is not { Started: true } clock) return;
        _looked = true;
        if (clock.LevelKey == null) return;
        Track = GhostStore.Load(clock.LevelKey, Log);
        if (Track == null) return;
        Ghost = new SceneObject("GhostCar");
        Content.CarModels.Build(Track.Car, Ghost);
        foreach (var r in Ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mats = new Material[Math.Max(1, r.SharedMaterials.Length)];
            Array.Fill(mats, GhostMaterial);
            r.SharedMaterials = mats;
            r.CastShadows = false;
        }
        var start = Track.At(0);
        Ghost.Transform.SetPositionAndRotation(start.Position, start.Rotation);
    }
}
