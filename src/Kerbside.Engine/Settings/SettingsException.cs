namespace Kerbside.Engine.Settings;

/// <summary>A settings file the game cannot start with; the message names the file, the key and what was expected.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message, Exception? inner = null) : base(message, inner) { }
}
