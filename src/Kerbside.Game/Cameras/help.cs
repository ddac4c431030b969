using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Cameras;

#pragma warning disable CS8981 // the car kit's component names are lower-case by design

/// <summary>A small box with the driving, camera and help keys; H hides and shows it.</summary>
public sealed class help : Component
{
    public const float Width = 210, Height = 100;

    /// <summary>Top-left corner of the box in pixels.</summary>
    public Vector2 offset = Vector2.Zero;
    /// <summary>When set, the box sits this far below that rectangle (the city puts it under the coins).</summary>
    public UiRect? below;
    /// <summary>When set, the box shrinks rather than reach under this rectangle (the timer to its right).</summary>
    public UiRect? keepLeftOf;
    /// <summary>When above 0, the box shrinks rather than reach below this fraction of the window's height.</summary>
    public float bottomLimit;
    /// <summary>Screens the box keeps out of the way of: it is not drawn while one of them is up.</summary>
    public SceneObject?[] hideUnder = Array.Empty<SceneObject?>();
    /// <summary>When set, the store key that keeps the player's choice (1 = hidden) from one drive to the next.</summary>
    public string? rememberKey;

    private bool hide;
    private string _text = "";
    private (Key, Key, Key, Key, Key) _keys = (Key.None, Key.None, Key.None, Key.None, Key.None);

    internal bool Hidden => hide;

    /// <summary>The box's text, naming the keys bound now (a rebind shows at once).</summary>
    public string Text
    {
        get
        {
            var b = Input.Bindings;
            var keys = (First(b, "Vertical", 1), First(b, "Vertical", -1), First(b, "Horizontal", -1), First(b, "Horizontal", 1),
                b.Buttons.TryGetValue("Jump", out var j) && j.Keys.Count > 0 ? j.Keys[0] : Key.None);
            if (keys != _keys || _text.Length == 0)
            {
                _keys = keys;
                _text = $"{keys.Item1} / {keys.Item2}  gas / brake\n{keys.Item3} / {keys.Item4}  steer\n{keys.Item5}  handbrake\n" +
                        "C  change camera\nH  hide this help";
            }
            return _text;
        }
    }

    public Rect Box
    {
        get
        {
            float top = below is { IsDestroyed: false } b ? MathF.Round(b.ScreenRect.Y + b.ScreenRect.Height) : 0;
            // The player's HUD scale sizes the box and its text with the rest of the HUD.
            float k = Scale;
            return new Rect(offset.X, top + offset.Y, MathF.Round(Width * k), MathF.Round(Height * k));
        }
    }

    /// <summary>The HUD scale times the canvas's own, so the box grows as the HUD's text does.</summary>
    private float Scale
    {
        get
        {
            float k = below?.Canvas?.ScaleFactor ?? 1f;
            if (keepLeftOf is { IsDestroyed: false } right)
                k = MathF.Min(k, (right.ScreenRect.X - 6f - offset.X) / Width);
            if (bottomLimit > 0)
            {
                float top = below is { IsDestroyed: false } b ? MathF.Round(b.ScreenRect.Y + b.ScreenRect.Height) : 0;
                k = MathF.Min(k, (Runtime.Screen.Height * bottomLimit - 4f - top - offset.Y) / Height);
            }
            return Math.Clamp(k, 0.6f, 3f);
        }
    }

    private static Key First(InputBindings b, string axis, int side)
    {
        if (!b.Axes.TryGetValue(axis, out var a)) return Key.None;
        var list = side > 0 ? a.Positive : a.Negative;
        return list.Count > 0 ? list[0] : Key.None;
    }

    // Checked once per frame: a frame may run no physics step (a press would be lost) or several (a press
    // would toggle more than once).
    protected override void OnFirstFrame()
    {
        if (rememberKey != null) hide = Prefs.GetInt(rememberKey, 0) == 1;
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.H)) return;
        hide = !hide;
        if (rememberKey != null) Prefs.SetInt(rememberKey, hide ? 1 : 0);
    }

    // Nothing draws over a full-screen ad, nor over the screens the scene names.
    protected override void OnGui(ImmediateGui gui)
    {
        if (hide || Runtime.Ui.BlockingOverlays > 0) return;
        foreach (var s in hideUnder) if (s is { ActiveInHierarchy: true }) return;
        gui.Box(Box, Text, Scale);
    }
}
