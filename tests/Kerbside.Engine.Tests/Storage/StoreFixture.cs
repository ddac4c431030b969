/*
 * Gives a test its own directory under the temp path, named with a new GUID so that runs don't
 * collide, and on disposal deletes it with its contents, tolerating an IOException.
 */
namespace Kerbside.Engine.Tests.Storage;

/// <summary>A fresh folder per test for store files, removed afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kerbside-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }
    public string StorePath => Path.Combine(Dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
