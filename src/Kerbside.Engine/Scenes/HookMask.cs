/*
 * Reflects once over a component class to find which hooks it overrides, and caches the answer as
 * bit flags that decide which Lifecycle lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine.Scenes;

/// <summary>Which per-frame hooks a component class overrides, so the loop only visits components that need it.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    AfterFrame = 4,
    Gui = 8,
    IkPass = 16,
}

internal static class HookMaskCache
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        // Names must match the hook methods exactly: a miss just leaves the bit unset. Overriding
        // OnFrame and OnGui gives 1 | 8 = 9.
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) mask |= HookMask.AfterFrame;
        if (Overrides(type, "OnGui")) mask |= HookMask.Gui;
        if (Overrides(type, "OnIkPass")) mask |= HookMask.IkPass;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type isn't Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
