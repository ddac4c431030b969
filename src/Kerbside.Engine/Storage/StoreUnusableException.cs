namespace Kerbside.Engine.Storage;

/// <summary>
/// The save file's place cannot hold a store: something other than a file is there, it cannot be read for a reason
/// other than its contents (permissions, a failing disk), or nothing can be written there. The game refuses to
/// start rather than play a session it would then lose; the message says what to do.
/// </summary>
public sealed class StoreUnusableException : IOException
{
    public StoreUnusableException(string message, Exception? inner = null) : base(message, inner) { }
}
