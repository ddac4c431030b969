using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Core;

/// <summary>
/// Holds the gameplay world still while a modal screen or a full-screen ad is up: the game's time scale goes to 0,
/// so physics, the countdown and every delayed call stop where they are, and the speed the game had (1, or the
/// chase intro's slow motion) comes back when the last holder lets go. Ads and the loader run on unscaled time.
/// The player car's own sounds (engine, tyres) fall silent while held, so a held car does not drone on.
/// </summary>
public sealed class WorldHold : Component
{
    public static WorldHold? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<WorldHold> _instance = new();

    private static readonly object AdHolder = new();
    private readonly HashSet<object> _holders = new();
    private float _resumeScale = 1f;
    private bool _adHeld;
    private readonly List<AudioSource> _silenced = new();

    public bool IsHeld => _holders.Count > 0;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        // Leaving the scene mid-hold: give the next scene running time unless a button already set it.
        if (IsHeld && Time.TimeScale == 0f) Time.TimeScale = _resumeScale;
        _holders.Clear();
        if (Instance == this) Instance = null;
    }

    public void Hold(object holder)
    {
        if (!_holders.Add(holder) || _holders.Count > 1) return;
        _resumeScale = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        SilenceCar();
    }

    // Also run on held frames: a car placed under the start screens makes its sounds a frame later.
    private void SilenceCar()
    {
        var car = Runtime.FindWithTag("Player");
        if (car == null) return;
        foreach (var s in car.GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (!s.Mute) { s.Mute = true; _silenced.Add(s); }
    }

    public void Release(object holder)
    {
        if (!_holders.Remove(holder) || _holders.Count > 0) return;
        // A speed set while held (a button that leaves slow motion) is the one to resume at.
        if (Time.TimeScale == 0f) Time.TimeScale = _resumeScale;
        foreach (var s in _silenced) if (!s.IsDestroyed) s.Mute = false;
        _silenced.Clear();
    }

    // A full-screen ad can open from any code path; catch it before the next frame's physics.
    protected override void OnFrame() => Track();
    protected override void OnAfterFrame() => Track();

    private void Track()
    {
        bool ad = Runtime.Ui.BlockingOverlays > 0;
        if (ad != _adHeld)
        {
            _adHeld = ad;
            if (ad) Hold(AdHolder); else Release(AdHolder);
        }
        if (!IsHeld) return;
        if (Time.TimeScale != 0f)
        {
            _resumeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        SilenceCar();
    }
}
