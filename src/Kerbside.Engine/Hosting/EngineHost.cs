using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameRuntime"/> either headless (fixed-length frames driven by the caller) or under a
/// window backend. The same engine code runs either way.
/// </summary>
public class EngineHost : IDisposable
{
    public EngineHost(IPreferences? prefs = null, Logger? log = null, bool headless = true, float frameLength = 1f / 60f)
    {
        Runtime = new GameRuntime(prefs, log, headless);
        FrameLength = frameLength;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Length of one headless frame in unscaled seconds.</summary>
    public float FrameLength { get; set; }

    public IPreferences Prefs => Runtime.Prefs;
    public InputState Input => Runtime.Input;
    public GameTime Time => Runtime.Time;
    public Logger Log => Runtime.Log;
    public string ActiveSceneName => Runtime.Scenes.ActiveSceneName;

    /// <summary>Loads a scene and runs its first frame; the scene is live when this returns.</summary>
    public void LoadScene(string name)
    {
        Runtime.Scenes.LoadNow(name);
        Step(1);
    }

    /// <summary>Runs whole frames of <see cref="FrameLength"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(FrameLength);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameLength - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameLength);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1);
        }
        return condition();
    }

    public SceneObject? Find(string name) => Runtime.Find(name);
    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    /// <summary>
    /// Clicks a button or toggle as a player does: the pointer moves to the centre of the control's drawn rectangle,
    /// presses there in one frame and releases in the next, through the same hit-testing the window uses. Whatever
    /// lies on top at that point (another control, a full-screen ad, an invisible hit area) takes the click, as it
    /// would from a player, and then this throws naming what took it. The control must exist, be shown, be
    /// interactable and lie on screen.
    /// </summary>
    public void Click(string objectName) => Click(Named(objectName));

    /// <summary>Clicks this control object (where several share a name) as <see cref="Click(string)"/> does.</summary>
    public void Click(SceneObject control)
    {
        CheckControl(control, allowAnyControl: false);
        var point = PointerTarget(control);
        Input.SetMousePosition(point);
        Input.HoldMouse(MouseButton.Left);
        Step(1);
        var press = Runtime.Ui.LastPress;
        Input.ReleaseMouse(MouseButton.Left);
        Step(1);
        if (!Took(press, control)) throw Missed("Click", control, point, press);
    }

    /// <summary>
    /// Presses the pointer on a control and keeps it down (an on-screen pedal or steer button) until
    /// <see cref="PointerUp"/>. Runs the frame of the press; throws, with the pointer still down where it landed,
    /// when something else lies on top.
    /// </summary>
    public void PointerDown(string objectName)
    {
        var o = Named(objectName);
        CheckControl(o, allowAnyControl: true);
        var point = PointerTarget(o);
        Input.SetMousePosition(point);
        Input.HoldMouse(MouseButton.Left);
        Step(1);
        var press = Runtime.Ui.LastPress;
        if (!Took(press, o)) throw Missed("Press", o, point, press);
    }

    /// <summary>Releases the pointer where it is and runs the frame of the release.</summary>
    public void PointerUp()
    {
        Input.ReleaseMouse(MouseButton.Left);
        Step(1);
    }

    /// <summary>
    /// Clicks at a point given in canvas units, the units the scene's canvases lay their controls out in, placed in
    /// the window as those canvases place them (their scale, and the centring of one that fits its whole layout in).
    /// When the scene's canvases would put the point in different places (a fitted and a blending canvas in a window
    /// not of their shape, a HUD scale, another reference size) this throws; name the canvas with
    /// <see cref="ClickAt(Canvas, float, float)"/>. With no canvas the point is scaled as a default canvas would.
    /// Returns what took the click, or null when nothing there takes the pointer.
    /// </summary>
    public string? ClickAt(float x, float y)
    {
        var canvases = Runtime.FindComponents<Canvas>();
        if (canvases.Count == 0)
        {
            float k = Canvas.ScaleFor(Runtime.Screen, 1280, 720, 0.5f);
            return PressAt(new Vector2(x * k, y * k));
        }
        var point = InWindow(canvases[0], x, y);
        if (canvases.Exists(c => Vector2.Distance(InWindow(c, x, y), point) > 0.5f))
        {
            var s = Runtime.Screen;
            string places = string.Join(", ", canvases.Select(c => $"'{c.SceneObject.Name}' at ({InWindow(c, x, y).X:0}, {InWindow(c, x, y).Y:0})"));
            throw new InvalidOperationException($"Canvas point ({x:0.#}, {y:0.#}) lies in different places in this {s.Width}×{s.Height} window: {places}. Name the canvas meant with ClickAt(canvas, x, y).");
        }
        return PressAt(point);
    }

    /// <summary>Clicks at a point in <paramref name="canvas"/>'s units, where that canvas draws it; returns what took the click.</summary>
    public string? ClickAt(Canvas canvas, float x, float y) => PressAt(InWindow(canvas, x, y));

    private static Vector2 InWindow(Canvas canvas, float x, float y)
    {
        var r = canvas.ToScreen(new Rect(x, y, 0, 0));
        return new Vector2(r.X, r.Y);
    }

    private string? PressAt(Vector2 point)
    {
        if (Input.GetMouseButton(MouseButton.Left)) throw new InvalidOperationException("The pointer is still held down; call PointerUp first.");
        Input.SetMousePosition(point);
        Input.HoldMouse(MouseButton.Left);
        Step(1);
        var press = Runtime.Ui.LastPress;
        Input.ReleaseMouse(MouseButton.Left);
        Step(1);
        return press.Control?.SceneObject.Name ?? press.Hit?.SceneObject.Name;
    }

    /// <summary>
    /// Presses a button or toggle directly by name, without the pointer or layout: for fixtures that build controls
    /// without a drawn rectangle. It refuses what is hidden, not interactable or under a full-screen ad, but does not
    /// ask what else is drawn on top. The press is delivered in the next frame, which this runs.
    /// </summary>
    public void Invoke(string objectName)
    {
        var o = Named(objectName);
        CheckControl(o, allowAnyControl: false);
        if (Runtime.Ui.BlockingOverlays > 0 && !UiSystem.IsAboveOverlays(o)) throw new InvalidOperationException($"'{objectName}' is covered by a full-screen overlay.");
        Runtime.Ui.QueueClick(o);
        Step(1);
    }

    /// <summary>
    /// True when a click on the control would reach it now: it is shown, interactable, on screen, and nothing lies on
    /// top of its centre. Panels that slide in become clickable once they are in place.
    /// </summary>
    public bool CanClick(string objectName) => Runtime.Find(objectName) is { } o && CanClick(o);

    public bool CanClick(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var button = o.GetComponent<Button>();
        var toggle = o.GetComponent<Toggle>();
        if (button == null && toggle == null) return false;
        if (button is { Interactable: false } or { Enabled: false } || toggle is { Interactable: false } or { Enabled: false }) return false;
        if (o.GetComponent<UiRect>() is not { } rect) return false;
        var r = rect.ScreenRect;
        var c = r.Center;
        if (r.Width <= 0 || r.Height <= 0 || c.X < 0 || c.Y < 0 || c.X >= Runtime.Screen.Width || c.Y >= Runtime.Screen.Height) return false;
        return Took(Runtime.Ui.PressAt(c), o);
    }

    private SceneObject Named(string objectName) =>
        Runtime.Find(objectName)
            ?? throw new InvalidOperationException(Runtime.FindIncludingInactive(objectName) is null
                ? $"No object named '{objectName}' in scene '{ActiveSceneName}'."
                : $"'{objectName}' is not active in scene '{ActiveSceneName}', so it cannot be clicked.");

    private void CheckControl(SceneObject o, bool allowAnyControl)
    {
        string objectName = o.Name;
        if (o.IsDestroyed || !o.ActiveInHierarchy) throw new InvalidOperationException($"'{objectName}' is not active in scene '{ActiveSceneName}', so it cannot be clicked.");
        var button = o.GetComponent<Button>();
        var toggle = o.GetComponent<Toggle>();
        var slider = allowAnyControl ? o.GetComponent<Slider>() : null;
        if (button == null && toggle == null && slider == null) throw new InvalidOperationException($"'{objectName}' is not a button or toggle.");
        if (button is { Interactable: false } or { Enabled: false } || toggle is { Interactable: false } or { Enabled: false } || slider is { Interactable: false } or { Enabled: false })
            throw new InvalidOperationException($"'{objectName}' is not interactable.");
    }

    private static InvalidOperationException Missed(string what, SceneObject control, Vector2 point, PointerPress press)
    {
        string taker = press.Control is { } c && c.SceneObject.Name == control.Name ? $"another object also named '{control.Name}'" : press.Describe();
        return new InvalidOperationException($"{what} on '{control.Name}' at ({point.X:0}, {point.Y:0}) landed on {taker}, which lies on top of it.");
    }

    private Vector2 PointerTarget(SceneObject o)
    {
        string objectName = o.Name;
        if (Input.GetMouseButton(MouseButton.Left)) throw new InvalidOperationException("The pointer is still held down; call PointerUp first.");
        var rect = o.GetComponent<UiRect>()
            ?? throw new InvalidOperationException($"'{objectName}' has no drawn rectangle to click; a fixture without layout uses Invoke.");
        var r = rect.ScreenRect;
        var c = r.Center;
        var s = Runtime.Screen;
        if (r.Width <= 0 || r.Height <= 0 || c.X < 0 || c.Y < 0 || c.X >= s.Width || c.Y >= s.Height)
            throw new InvalidOperationException($"'{objectName}' is not on screen: its centre ({c.X:0}, {c.Y:0}) lies outside the {s.Width}×{s.Height} window.");
        return c;
    }

    private static bool Took(PointerPress press, SceneObject control) => press.Control is { } c && c.SceneObject == control;

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
