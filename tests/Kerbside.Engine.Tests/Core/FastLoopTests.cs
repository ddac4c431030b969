using Kerbside.Game.Tests.Architecture;

namespace Kerbside.Engine.Tests.Core;

/// <summary>The engine's window tests stay out of the fast loop (<c>--filter "Category!=Slow"</c>) too.</summary>
public class FastLoopTests
{
    [Fact]
    public void TestClass_ThatOpensTheWindow_IsInTheSlowCategory()
    {
        var untagged = SlowCategory.WindowClassesWithout(typeof(FastLoopTests).Assembly);
        Assert.True(untagged.Count == 0, "open the window but are missing [Trait(\"Category\", \"Slow\")]: " + string.Join(", ", untagged));
    }
}
