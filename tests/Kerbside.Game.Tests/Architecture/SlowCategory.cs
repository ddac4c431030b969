using System.Reflection;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>Which test classes open the real window, and whether they say they are slow (shared by both test projects).</summary>
public static class SlowCategory
{
    // Opening the window, or the virtual display one opens on; the backend's other parts (sound output) are quick.
    private static readonly string[] WindowTypes = { "Kerbside.Engine.Raylib.RaylibBackend", "Kerbside.Engine.Raylib.VirtualDisplay" };

    /// <summary>Test classes of <paramref name="tests"/> that open the window, themselves or through a fixture, without the Slow category.</summary>
    public static List<string> WindowClassesWithout(Assembly tests) =>
        WindowClasses(tests)
            .Where(t => !IsSlow(t) && !t.GetMethods().Where(IsTest).All(IsSlow))
            .Select(t => t.Name)
            .ToList();

    /// <summary>Test classes of <paramref name="tests"/> that open the window, themselves or through a fixture.</summary>
    public static List<Type> WindowClasses(Assembly tests)
    {
        var memo = new Dictionary<Type, bool>();
        bool ReachesWindow(Type t, HashSet<Type> seen)
        {
            if (memo.TryGetValue(t, out var known)) return known;
            if (!seen.Add(t)) return false;
            bool reaches = TypeDependencies.Of(t).Any(d =>
                WindowTypes.Contains(d.FullName) ||
                (d.Assembly == tests && TypeDependencies.Outer(d) != t && ReachesWindow(TypeDependencies.Outer(d), seen)));
            memo[t] = reaches;
            return reaches;
        }

        return tests.GetTypes()
            .Where(t => t.DeclaringType == null && t.GetMethods().Any(IsTest))
            .Where(t => ReachesWindow(t, new HashSet<Type>()))
            .ToList();
    }

    private static bool IsTest(MethodInfo m) => m.IsDefined(typeof(FactAttribute));

    public static bool IsSlow(MemberInfo m) => m.GetCustomAttributesData().Any(a =>
        a.AttributeType == typeof(TraitAttribute) &&
        a.ConstructorArguments.Select(x => x.Value as string).SequenceEqual(new[] { "Category", "Slow" }));
}
