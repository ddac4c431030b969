namespace Kerbside.Engine.Audio;

/// <summary>Where the player hears from (usually on the main camera).</summary>
public sealed class AudioListener : Component
{
}
