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
    /// Presses a button (or toggle) by object name, as a player would: it must exist, be active and interactable,
    /// and no full-screen ad may cover it. The click is delivered in the next frame, which this runs.
    /// </summary>
    public void Click(string objectName)
    {
        var o = Runtime.Find(objectName)
            ?? throw new InvalidOperationException(Runtime.FindIncludingInactive(objectName) is null
                ? $"No object named '{objectName}' in scene '{ActiveSceneName}'."
                : $"'{objectName}' is not active in scene '{ActiveSceneName}', so it cannot be clicked.");
        var button = o.GetComponent<Button>();
        var toggle = o.GetComponent<Toggle>();
        if (button == null && toggle == null) throw new InvalidOperationException($"'{objectName}' is not a button or toggle.");
        if (button is { Interactable: false } || toggle is { Interactable: false }) throw new InvalidOperationException($"'{objectName}' is not interactable.");
        if (Runtime.Ui.BlockingOverlays > 0 && !UiSystem.IsAboveOverlays(o)) throw new InvalidOperationException($"'{objectName}' is covered by a full-screen overlay.");
        Runtime.Ui.QueueClick(o);
        Step(1);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
