/*
 * Builds two overlapping canvases and changes them one step at a time, reading the draw order
 * after each change. The order is read back as object names, first drawn first, and the hit test
 * must agree with it by picking the last one drawn. No frame is stepped between a change and its
 * check, so a stale cached order would fail.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>The drawing order is cached between frames; each change that can reorder the UI must show at once.</summary>
public class DrawOrderTests
{
    private static string[] Names(EngineHost host) => host.Runtime.Ui.DrawOrder().Select(e => e.SceneObject.Name).ToArray();

    private static SceneObject Panel(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<ImageWidget>();
        return o;
    }

    [Fact]
    public void Order_FollowsSortOrderReparentingAndNewElements_AndTheTopOneTakesTheHit()
    {
        using var host = new EngineHost();
        Canvas front = null!, back = null!;
        SceneObject a = null!;
        host.Runtime.Scenes.Register("Ui", _ =>
        {
            var fo = new SceneObject("Front"); front = fo.AddComponent<Canvas>(); front.SortOrder = 5;
            var bo = new SceneObject("Back"); back = bo.AddComponent<Canvas>();
            a = Panel("A", fo);
            Panel("A1", a);
            Panel("B", bo);
        });
        host.LoadScene("Ui");
        host.Step(1);
        // Back keeps its default sort order and Front has 5, so B comes first although its canvas
        // was created second.
        Assert.Equal(new[] { "B", "A", "A1" }, Names(host));
        // The point lies inside all three 200 by 200 panels, so only the draw order decides the
        // hit.
        Assert.Equal("A1", host.Runtime.Ui.HitTest(new Vector2(10, 10))?.SceneObject.Name);

        back.SortOrder = 9;
        Assert.Equal(new[] { "A", "A1", "B" }, Names(host));
        Assert.Equal("B", host.Runtime.Ui.HitTest(new Vector2(10, 10))?.SceneObject.Name);

        // A panel and its child moved onto the other canvas draw after that canvas's own elements.
        a.SetParent(back.SceneObject, worldPositionStays: false);
        Assert.Equal(new[] { "B", "A", "A1" }, Names(host));

        // Front is at 5 and Back now at 9, so the newest panel is still drawn first.
        Panel("C", front.SceneObject);
        Assert.Equal(new[] { "C", "B", "A", "A1" }, Names(host));

        host.Find("A1")!.DestroyImmediate();
        Assert.Equal(new[] { "C", "B", "A" }, Names(host));
    }
}
