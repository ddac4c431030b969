namespace Kerbside.Engine.Scenes;

/// <summary>Handed to a scene builder: the scene being built and the runtime it is built in.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(GameRuntime runtime, Scene scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public GameRuntime Runtime { get; }
    public Scene Scene { get; }
    public string SceneName => Scene.Name;
}
