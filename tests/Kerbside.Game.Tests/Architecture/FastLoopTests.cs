using System.Reflection;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// The fast loop (<c>--filter "Category!=Slow"</c>) stays fast only if every test that opens the real window says
/// it is slow; one untagged screenshot run costs more than the rest of the loop together.
/// </summary>
public class FastLoopTests
{
    [Fact]
    public void TestClass_ThatOpensTheWindow_IsInTheSlowCategory()
    {
        var tests = typeof(FastLoopTests).Assembly;
        const string window = "Kerbside.Engine.Raylib";
        var memo = new Dictionary<Type, bool>();

        // Whether a type of this test assembly reaches the window backend, through the types it uses (its fixtures).
        bool ReachesWindow(Type t, HashSet<Type> seen)
        {
            if (memo.TryGetValue(t, out var known)) return known;
            if (!seen.Add(t)) return false;
            bool reaches = TypeDependencies.Of(t).Any(d =>
                d.Assembly.GetName().Name == window || (d.Assembly == tests && TypeDependencies.Outer(d) != t && ReachesWindow(TypeDependencies.Outer(d), seen)));
            memo[t] = reaches;
            return reaches;
        }

        var untagged = tests.GetTypes()
            .Where(t => t.DeclaringType == null && t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute))))
            .Where(t => ReachesWindow(t, new HashSet<Type>()))
            .Where(t => !IsSlow(t) && !t.GetMethods().Where(m => m.IsDefined(typeof(FactAttribute))).All(IsSlow))
            .Select(t => t.Name)
            .ToList();
        Assert.True(untagged.Count == 0,
            "open the window but are missing [Trait(\"Category\", \"Slow\")]: " + string.Join(", ", untagged));
    }

    private static bool IsSlow(MemberInfo m) => m.GetCustomAttributesData().Any(a =>
        a.AttributeType == typeof(TraitAttribute) &&
        a.ConstructorArguments.Select(x => x.Value as string).SequenceEqual(new[] { "Category", "Slow" }));
}
