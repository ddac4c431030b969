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
        var untagged = SlowCategory.WindowClassesWithout(typeof(FastLoopTests).Assembly);
        Assert.True(untagged.Count == 0, "open the window but are missing [Trait(\"Category\", \"Slow\")]: " + string.Join(", ", untagged));
    }

    [Fact]
    public void TestClass_ThatOpensTheWindow_RunsInTheWindowsCollection()
    {
        // The classes run side by side; a window opened beside another, or beside the desktop input of another
        // class, breaks both.
        var outside = SlowCategory.WindowClasses(typeof(FastLoopTests).Assembly)
            .Where(t => t.GetCustomAttributesData().All(a => a.AttributeType != typeof(CollectionAttribute)
                || a.ConstructorArguments[0].Value as string != GameWindowTests.Name))
            .Select(t => t.Name)
            .ToList();
        Assert.True(outside.Count == 0, $"open the window outside [Collection(GameWindowTests.Name)]: " + string.Join(", ", outside));
    }
}
