namespace Kerbside.Engine;

/// <summary>
/// A static that belongs to the running game (<see cref="GameRuntime.Current"/>) rather than to the process: a
/// singleton's live instance, a switch that holds until the game ends. Games run side by side (as tests do) each
/// see their own, and a new game starts from the initial value. With no game running it reads as the initial value.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _id = RuntimeLocalIds.Next();
    private readonly Func<T>? _initial;

    /// <param name="initial">Makes a game's first value (each game gets its own); null starts every game at null.</param>
    public RuntimeLocal(Func<T>? initial = null) { _initial = initial; }

    public T? Value
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt == null) return _initial?.Invoke();
            var v = (T?)rt.GetLocal(_id);
            if (v == null && _initial != null) rt.SetLocal(_id, v = _initial());
            return v;
        }
        set
        {
            var rt = GameRuntime.Current;
            if (rt != null) rt.SetLocal(_id, value);
            else if (value != null) throw new InvalidOperationException($"No game is running to hold this {typeof(T).Name}; start one first.");
        }
    }
}
