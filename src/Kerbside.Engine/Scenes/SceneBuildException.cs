namespace Kerbside.Engine.Scenes;

/// <summary>A scene's data is inconsistent (for example a control bound to a method that does not exist).</summary>
public sealed class SceneBuildException(string message) : Exception(message);
