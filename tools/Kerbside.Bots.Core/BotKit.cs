using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Bots;

/// <summary>
/// What a bot may do to a running game: the same things a player can (press visible controls, drag sliders with
/// the pointer, hold keys and axes), plus reading what is on screen.
/// </summary>
public static class BotKit
{
    /// <summary>True when a player could press this control now: it is shown, takes clicks, and nothing lies on top of it.</summary>
    public static bool IsClickable(EngineHost game, SceneObject o) => game.CanClick(o);

    public static bool IsClickable(EngineHost game, string name)
    {
        var o = game.Find(name);
        return o != null && IsClickable(game, o);
    }

    /// <summary>Presses the control if a player could; false (and no frame run) when it cannot be pressed.</summary>
    public static bool TryClick(EngineHost game, string name)
    {
        if (!IsClickable(game, name)) return false;
        game.Click(name);
        return true;
    }

    /// <summary>Every control a player could press right now, in scene order.</summary>
    public static List<SceneObject> ClickableControls(EngineHost game)
    {
        var list = new List<SceneObject>();
        foreach (var o in game.Runtime.AllObjects)
            if (o.Scene.IsLoaded && IsClickable(game, o)) list.Add(o);
        return list;
    }

    /// <summary>
    /// Taps a control as a touchpad does: the pointer moves to its middle, then a press and release arrive between
    /// two frames, so the frame sees only the press the devices caught. Whatever is drawn on top there takes it.
    /// </summary>
    public static void Tap(EngineHost game, SceneObject control)
    {
        if (control.GetComponent<UiRect>() is not UiRect rect) return;
        game.Input.SetMousePosition(rect.ScreenRect.Center);
        game.Step(1);
        game.Input.Devices.MousePressed.Add(MouseButton.Left);
        game.Step(2);
    }

    /// <summary>Sliders a player could drag right now.</summary>
    public static List<Slider> DraggableSliders(EngineHost game)
    {
        var list = new List<Slider>();
        if (game.Runtime.Ui.BlockingOverlays > 0) return list;
        foreach (var s in game.Runtime.FindComponents<Slider>())
            if (s.Interactable && s.SceneObject.ActiveInHierarchy && s.SceneObject.GetComponent<UiRect>() != null) list.Add(s);
        return list;
    }

    /// <summary>
    /// Drags a slider with the pointer: press on its track at the current value, move to <paramref name="to"/>
    /// (0..1 of the track) over a few frames, release. Whatever lies on top of the track takes the press instead.
    /// </summary>
    public static void DragSlider(EngineHost game, Slider slider, float to)
    {
        var rect = slider.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        float y = rect.Y + rect.Height / 2;
        float from = slider.NormalizedValue;
        var input = game.Input;
        input.SetMousePosition(new Vector2(rect.X + from * rect.Width, y));
        game.Step(1);
        input.HoldMouse(MouseButton.Left);
        game.Step(1);
        const int moves = 4;
        for (int i = 1; i <= moves; i++)
        {
            float t = from + (to - from) * i / moves;
            input.SetMousePosition(new Vector2(rect.X + t * rect.Width, y));
            game.Step(1);
        }
        input.ReleaseMouse(MouseButton.Left);
        game.Step(1);
    }

    /// <summary>Runs frames until the named scene is active and its first frames have run.</summary>
    public static bool WaitForScene(EngineHost game, string scene, float maxSeconds)
    {
        bool ok = game.RunUntil(() => game.ActiveSceneName == scene && !game.Runtime.Scenes.IsLoading, maxSeconds);
        if (ok) game.Step(2);
        return ok;
    }

    /// <summary>Runs frames until the control can be pressed (panels slide in), then presses it.</summary>
    public static bool ClickWhenReady(EngineHost game, string name, float maxSeconds = 5)
    {
        if (!game.RunUntil(() => IsClickable(game, name), maxSeconds)) return false;
        game.Click(name);
        return true;
    }

    /// <summary>The managed heap after a full, compacting collection, in megabytes.</summary>
    public static double ManagedHeapMb()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    /// <summary>Game time as "m:ss.s".</summary>
    public static string Clock(double seconds) => $"{(int)(seconds / 60)}:{seconds % 60:00.0}";
}
