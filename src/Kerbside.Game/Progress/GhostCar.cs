using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Storage;

namespace Kerbside.Game.Progress;

/// <summary>
/// A see-through copy of the car that drove the saved best run, following that run's poses by the run's clock: on a
/// career level from the start, and in free roam through a job from the moment the job is taken again. It is a
/// model only (no body, no collider), so nothing can touch it; the "Ghost" setting shows or hides it at any time.
/// Where it overlaps the player's car (both start in the same place) it fades out, so the two never read as one
/// muddled car.
/// </summary>
public sealed class GhostCar : Component
{
    public const string SettingKey = "Settings.Ghost";

    /// <summary>Game seconds the ghost stays at its finish before it goes.</summary>
    public float lingerSeconds = 1.5f;

    /// <summary>The ghost's colour where it stands clear of the player's car.</summary>
    public Color color = new(0.75f, 0.9f, 1f, 0.38f);

    /// <summary>
    /// Half the player's car's footprint (across, along) in metres: the ghost is gone while its middle is inside
    /// <see cref="fadeFrom"/> of it, and whole from <see cref="fadeTo"/> of it on.
    /// </summary>
    public Vector2 carHalfSize = new(1.1f, 2.4f);
    public float fadeFrom = 0.5f, fadeTo = 1.5f;

    public static bool IsOn(IPreferences prefs) => prefs.GetInt(SettingKey, 1) != 0;

    public SceneObject? Ghost { get; private set; }
    public GhostTrack? Track { get; private set; }
    /// <summary>How much of the ghost shows (0 to 1) by its distance from the player's car.</summary>
    public float Fade { get; private set; }

    private bool _lookedForLevel;
    private string? _jobKey;
    private float _startUnits;
    private Material? _material;

    protected override void OnFrame()
    {
        var clock = RunClock.Instance;
        if (clock is not { Started: true }) return;
        if (!_lookedForLevel)
        {
            _lookedForLevel = true;
            if (clock.LevelKey != null) Use(clock.LevelKey, 0f);
        }
        // A job's ghost lives as long as the job runs; taking a job (again) looks for its best run.
        if (clock.LevelKey == null && clock.JobKey != _jobKey)
        {
            _jobKey = clock.JobKey;
            Drop();
            if (_jobKey != null) Use(_jobKey, clock.JobStartUnits);
        }
        if (Ghost == null || Track == null) return;
        float at = clock.Units - _startUnits;
        bool show = at <= Track.Duration + lingerSeconds * 60f && IsOn(Prefs);
        if (Ghost.ActiveSelf != show) Ghost.SetActive(show);
        if (!show) return;
        var pose = Track.At(at);
        Ghost.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        Fade = FadeBy(pose.Position);
        var faded = new Color(color.R, color.G, color.B, color.A * Fade);
        if (!_material!.Color.Equals(faded)) _material.Color = faded;
    }

    // 0 with the ghost's middle well inside the player's car, rising smoothly to 1 once it stands clear of it.
    private float FadeBy(Vector3 ghostAt)
    {
        if (Runtime.FindWithTag("Player") is not { } car) return 1f;
        var d = ghostAt - car.Transform.Position;
        float across = Vector3.Dot(d, car.Transform.Right) / carHalfSize.X;
        float along = Vector3.Dot(d, car.Transform.Forward) / carHalfSize.Y;
        float e = MathF.Sqrt(across * across + along * along);
        float t = Math.Clamp((e - fadeFrom) / (fadeTo - fadeFrom), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void Use(string key, float startUnits)
    {
        Track = GhostStore.Load(key, Log);
        if (Track == null) return;
        _startUnits = startUnits;
        // Each ghost has its own material: its fade is its own.
        _material = new Material("GhostCar", ShaderKind.Transparent) { Color = color };
        _material.SetColor("_EmissionColor", new Color(0.25f, 0.35f, 0.45f)); // glowing a little, so it reads by night
        Ghost = new SceneObject("GhostCar");
        Content.CarModels.Build(Track.Car, Ghost);
        foreach (var r in Ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mats = new Material[Math.Max(1, r.SharedMaterials.Length)];
            Array.Fill(mats, _material);
            r.SharedMaterials = mats;
            r.CastShadows = false;
        }
    }

    private void Drop()
    {
        Ghost?.Destroy();
        Ghost = null;
        Track = null;
    }
}
