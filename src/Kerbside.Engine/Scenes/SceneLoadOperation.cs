namespace Kerbside.Engine.Scenes;

/// <summary>A scene load in progress. A staged routine may yield it to wait until the scene is live.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>0..1; reaches 1 when the last stage of the build is done.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Set when the build failed; the old scene then stays.</summary>
    public string? Error { get; internal set; }
}
