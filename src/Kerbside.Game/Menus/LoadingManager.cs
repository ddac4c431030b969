using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Menus;

/// <summary>
/// The one persistent scene loader: raises its loading screen, loads the next scene a step per frame while the
/// bar and percentage follow, and leaves the screen up until the destination scene's start code hides it.
/// </summary>
public sealed class LoadingManager : Component
{
    public static LoadingManager? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<LoadingManager> _instance = new();

    public SceneObject? loadingScreen;
    public ImageWidget? progressBar;
    public TextLabel? progressText;
    public string SceneToLoad = "";

    private SceneLoadOperation? _pending;

    /// <summary>The interstitial attempt made on the way to every scene but "Gameplay" (replaceable in tests).</summary>
    internal Action InterstitialAttempt = () => AdsHandler.Instance?.AdmobOnly();

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            SceneObject.DestroyImmediate();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    /// <summary>True from a request until the requested scene has replaced the old one.</summary>
    public bool IsLoading => _pending != null && !_pending.IsDone;

    public void LoadScene(string SceneName)
    {
        // A second request while one is under way would build a second scene over the first; the first wins.
        if (IsLoading)
        {
            Log.Info($"Scene request '{SceneName}' ignored: '{SceneToLoad}' is still loading.");
            return;
        }
        loadingScreen?.SetActive(true);
        SceneToLoad = SceneName;
        LoadSceneAsync();
        if (!string.Equals(SceneName, "Gameplay", StringComparison.Ordinal))
            InterstitialAttempt();
    }

    /// <summary>Starts the load routine for <see cref="SceneToLoad"/>; its first step runs inside this call.</summary>
    public void LoadSceneAsync()
    {
        var routine = LoadRoutine(SceneToLoad);
        // Run the first step here, so the scene is already requested when the caller goes on.
        if (routine.MoveNext()) StartRoutine(Continue(routine));
    }

    private static IEnumerator Continue(IEnumerator started)
    {
        yield return started.Current;
        while (started.MoveNext()) yield return started.Current;
    }

    private IEnumerator LoadRoutine(string sceneName)
    {
        _pending = Runtime.Scenes.LoadAsync(sceneName);
        while (!_pending.IsDone)
        {
            ShowProgress(_pending.Progress);
            yield return null;
        }
        if (_pending.Error != null)
        {
            // The old scene stays; do not leave the player behind a loading screen that never goes.
            Log.Error($"Scene '{sceneName}' could not be loaded: {_pending.Error}");
            loadingScreen?.SetActive(false);
        }
    }

    internal void ShowProgress(float fraction)
    {
        if (progressText != null) progressText.Text = ((int)(fraction * 100f)).ToString() + "%";
        if (progressBar != null) progressBar.FillAmount = fraction;
    }

    public void HideLoading()
    {
        loadingScreen?.SetActive(false);
        StopAllRoutines();
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
