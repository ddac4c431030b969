namespace Kerbside.Engine.UI;

/// <summary>A control's event: listeners added in code and bindings by method name made in the scene data.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private readonly List<MethodBinding> _bindings = new();

    public IReadOnlyList<MethodBinding> Bindings => _bindings;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);

    /// <summary>Removes the listeners added in code; scene bindings stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds to a public method of a component by name (checked now, while the scene is built).</summary>
    public MethodBinding Bind(Component target, string method, int? argument = null)
    {
        var b = MethodBinding.Create(target, method, argument);
        _bindings.Add(b);
        return b;
    }

    public void Invoke()
    {
        foreach (var b in _bindings.ToArray()) b.Invoke();
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A control's event that carries a value (toggle, slider).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<MethodBinding> _bindings = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds a parameterless public method (called on every change).</summary>
    public MethodBinding Bind(Component target, string method, int? argument = null)
    {
        var b = MethodBinding.Create(target, method, argument);
        _bindings.Add(b);
        return b;
    }

    public void Invoke(T value)
    {
        foreach (var b in _bindings.ToArray()) b.Invoke();
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
