using System.Reflection;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// A control's binding to a public method of a component, by name, optionally with one int argument.
/// Resolved when the scene is built: a method that does not exist fails then, naming the scene, the object and the method.
/// </summary>
public sealed class MethodBinding
{
    private readonly Action _call;

    private MethodBinding(Component target, string method, int? argument, Action call)
    {
        Target = target;
        Method = method;
        Argument = argument;
        _call = call;
    }

    public Component Target { get; }
    public string Method { get; }
    public int? Argument { get; }

    public static MethodBinding Create(Component target, string method, int? argument = null)
    {
        var type = target.GetType();
        var flags = BindingFlags.Instance | BindingFlags.Public;
        MethodInfo? mi = argument is null
            ? type.GetMethod(method, flags, Type.EmptyTypes)
            : type.GetMethod(method, flags, new[] { typeof(int) });
        if (mi == null)
        {
            var scene = target.Runtime.Scenes.BuildingSceneName ?? target.SceneObject.Scene.Name;
            var shape = argument is null ? "()" : "(int)";
            throw new SceneBuildException(
                $"Scene '{scene}': object '{target.SceneObject.Path}' is bound to {type.Name}.{method}{shape}, which does not exist as a public method.");
        }
        Action call = argument is int arg
            ? () => mi.Invoke(target, new object[] { arg })
            : (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        return new MethodBinding(target, method, argument, call);
    }

    /// <summary>Calls the bound method unless its component is gone.</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try { _call(); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    public override string ToString() => Argument is int a ? $"{Target.GetType().Name}.{Method}({a})" : $"{Target.GetType().Name}.{Method}()";
}
