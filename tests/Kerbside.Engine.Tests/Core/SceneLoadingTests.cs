/*
 * Checks scene building and loading: buttons bound to methods by name, loads that fail, objects
 * kept across loads, and a staged load spread over frames. HostWithScenes registers three scenes,
 * Menu, Broken and Big, and most tests load Menu first so that there is a current scene to keep or
 * replace. Big is built by an iterator whose yielded values are its progress, and Waiter runs a
 * routine that starts that load and sleeps until it is done.
 */
using System.Collections;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Core;

public class SceneLoadingTests
{
    public sealed class Menu : Component
    {
        public int Played;
        /// <summary>
        /// Starts at -1 so that a pick that never happened cannot pass for a level.
        /// </summary>
        public int Picked = -1;
        public void Play() => Played++;
        public void Pick(int level) => Picked = level;
    }

    private sealed class Waiter : Component
    {
        public float ProgressSeen = -1;
        public bool Resumed;
        public SceneLoadOperation? Op;
        protected override void OnFirstFrame() => StartRoutine(LoadAndWait());
        private IEnumerator LoadAndWait()
        {
            Op = Runtime.Scenes.LoadAsync("Big");
            // Yielding the operation suspends the routine until the load is done, so the progress
            // read next is the final one.
            yield return Op;
            ProgressSeen = Op.Progress;
            Resumed = true;
        }
    }

    private static EngineHost HostWithScenes()
    {
        var host = new EngineHost();
        host.Runtime.Scenes.Register("Menu", _ =>
        {
            var menu = new SceneObject("Menu").AddComponent<Menu>();
            var play = new SceneObject("PlayButton").AddComponent<Button>();
            play.OnClick.Bind(menu, nameof(Menu.Play));
            new SceneObject("LevelButton").AddComponent<Button>().OnClick.Bind(menu, nameof(Menu.Pick), 3);
        });
        host.Runtime.Scenes.Register("Broken", _ =>
        {
            var menu = new SceneObject("Menu").AddComponent<Menu>();
            // Menu has no method of this name, so building this scene throws after both of its
            // objects have been created.
            new SceneObject("Panel/Quit").AddComponent<Button>().OnClick.Bind(menu, "QuitGame");
        });
        host.Runtime.Scenes.Register("Big", StagedBuild);
        return host;
    }

    private static IEnumerable<float> StagedBuild(SceneBuildContext ctx)
    {
        // Yields 0.25, 0.5, 0.75 and 1, one block made before each, so a load can pause between
        // blocks.
        for (int i = 1; i <= 4; i++)
        {
            new SceneObject("Block" + i);
            yield return i / 4f;
        }
    }

    [Fact]
    public void Bindings_Invoked_CallTheNamedMethod_WithTheirArgument()
    {
        using var host = HostWithScenes();
        host.LoadScene("Menu");
        host.Invoke("PlayButton");
        host.Invoke("LevelButton");
        var menu = host.Find("Menu")!.GetComponent<Menu>()!;
        Assert.Equal((1, 3), (menu.Played, menu.Picked));
    }

    [Fact]
    public void BindingToAMissingMethod_FailsTheBuild_NamingSceneObjectAndMethod_AndTheSceneStays()
    {
        using var host = HostWithScenes();
        host.LoadScene("Menu");
        var e = Assert.Throws<SceneBuildException>(() => host.LoadScene("Broken"));
        Assert.Contains("Scene 'Broken'", e.Message);
        Assert.Contains("object 'Menu'", e.Message); // the object whose component lacks the method
        Assert.Contains("Menu.QuitGame()", e.Message);
        Assert.Equal("Menu", host.ActiveSceneName);
        Assert.NotNull(host.Find("PlayButton"));
        Assert.Null(host.Runtime.FindIncludingInactive("Panel/Quit")); // the half-built scene is thrown away
    }

    [Fact]
    public void UnknownSceneName_IsAClearError_AndTheCurrentSceneStays()
    {
        using var host = HostWithScenes();
        host.LoadScene("Menu");
        var e = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadAsync("Gamepaly"));
        Assert.Contains("Unknown scene 'Gamepaly'", e.Message);
        // The known names are listed alphabetically, not in the order they were registered (Menu,
        // Broken, Big).
        Assert.Contains("Big, Broken, Menu", e.Message);
        // Stepping on after the refused call shows that no load was left pending.
        host.Step(2);
        Assert.Equal("Menu", host.ActiveSceneName);
        Assert.NotNull(host.Find("PlayButton"));
    }

    [Fact]
    public void KeptObjects_SurviveLoads_OthersDie()
    {
        using var host = HostWithScenes();
        host.LoadScene("Menu");
        var keeper = new SceneObject("Loader");
        var child = new SceneObject("Screen", keeper);
        var menu = keeper.AddComponent<Menu>();
        // Only the parent is marked; the child survives because it hangs under it.
        keeper.KeepAcrossLoads();
        var old = host.Find("PlayButton")!;
        host.LoadScene("Big");
        host.LoadScene("Menu");
        Assert.Same(keeper, host.Find("Loader"));
        Assert.Same(child, host.Find("Screen"));
        Assert.False(menu.IsDestroyed);
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, host.Find("PlayButton"));
    }

    [Fact]
    public void AsyncLoad_AdvancesOverSeveralFrames_AndARoutineWaitsForIt()
    {
        using var host = HostWithScenes();
        // The waiter must outlive its own scene: the load it starts replaces Start, and its
        // routine has to resume afterwards.
        host.Runtime.Scenes.Register("Start", _ => { var o = new SceneObject("Waiter"); o.AddComponent<Waiter>(); o.KeepAcrossLoads(); });
        host.LoadScene("Start");
        var waiter = host.Find("Waiter")!.GetComponent<Waiter>()!;
        // LoadScene has already run OnFirstFrame, so the operation exists before the first
        // explicit step.
        Assert.NotNull(waiter.Op);
        var seen = new List<float>();
        // The cap of 10 makes a stuck load fail at the asserts below instead of looping for ever.
        for (int i = 0; i < 10 && !waiter.Op!.IsDone; i++)
        {
            Assert.Equal("Start", host.ActiveSceneName);
            Assert.False(waiter.Resumed);
            host.Step(1);
            seen.Add(waiter.Op.Progress);
        }
        Assert.True(seen.Count >= 4, $"loaded in {seen.Count} frames");
        // Equal to its own sorted copy means that progress never went back; the distinct count
        // then shows at least four separate stages.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.True(seen.Distinct().Count() >= 4);
        Assert.Equal("Big", host.ActiveSceneName);
        // Allows the routine one more frame to resume once the operation is done.
        host.Step(1);
        Assert.True(waiter.Resumed);
        Assert.Equal(1f, waiter.ProgressSeen);
        Assert.NotNull(host.Find("Block4"));
    }
}
