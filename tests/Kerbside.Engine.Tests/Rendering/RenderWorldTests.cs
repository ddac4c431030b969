/*
 * Checks which renderer changes alter RenderWorld.StaticVersion. A scene with one static and one
 * moving renderer is loaded, then moving ones come and go, and last the static one is switched
 * off.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void OnlyStaticRenderersComingOrGoing_AskForTheCityToBeMergedAgain()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            var r = new SceneObject("Building").AddComponent<MeshRenderer>();
            r.IsStatic = true;
            new SceneObject("Car").AddComponent<MeshRenderer>();
        });
        host.LoadScene("S");
        var world = RenderWorld.Of(host.Runtime);
        Assert.Equal(2, world.Renderers.Count);
        int v = world.StaticVersion;

        // A coin or a car appearing must not cost a rebuild of the whole city.
        new SceneObject("Coin").AddComponent<MeshRenderer>();
        host.Find("Car")!.Destroy();
        // One renderer joined and one left, so the count is 2 + 1 - 1 = 2 while the version stays
        // put.
        host.Step(1);
        Assert.Equal(v, world.StaticVersion);
        Assert.Equal(2, world.Renderers.Count);

        host.Find("Building")!.SetActive(false);
        // Deactivating is enough, with no destroy and no further step; the coin's renderer is the
        // one left.
        Assert.NotEqual(v, world.StaticVersion);
        Assert.Single(world.Renderers);
    }
}
