namespace Kerbside.Engine;

/// <summary>Slot numbers of the runtime locals: one count for all their types, so no two share a slot.</summary>
internal static class RuntimeLocalIds
{
    private static int _last = -1;

    public static int Next() => Interlocked.Increment(ref _last);
}
