/*
 * Pins down when the engine calls a component's hooks: within a frame, on creation, on
 * destruction, after an exception and on an inactive object. Recorder writes each call as
 * "id:hook" into one static list, and the tests compare that list with the expected order. Being
 * static, the list outlives a test, so each test replaces it before building its host.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Core;

public class HookOrderTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public static string NextId = "";
        /// <summary>
        /// Read from NextId as the component is constructed, so a test must set NextId before
        /// AddComponent.
        /// </summary>
        public string Id = NextId;
        protected override void OnCreate() => Calls.Add($"{Id}:create");
        protected override void OnActivate() => Calls.Add($"{Id}:activate");
        protected override void OnDeactivate() => Calls.Add($"{Id}:deactivate");
        protected override void OnFirstFrame() => Calls.Add($"{Id}:first");
        protected override void OnFrame() => Calls.Add($"{Id}:frame");
        protected override void OnPhysicsStep() => Calls.Add($"{Id}:physics");
        protected override void OnAfterFrame() => Calls.Add($"{Id}:after");
        protected override void OnIkPass() => Calls.Add($"{Id}:ik");
        protected override void OnGui(ImmediateGui gui) => Calls.Add($"{Id}:gui");
        protected override void OnDestroyed() => Calls.Add($"{Id}:destroyed");
        public void Later() => Calls.Add($"{Id}:call");
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Frame_RunsHooksInTheDocumentedOrder()
    {
        Recorder.Calls = new();
        using var host = new EngineHost();
        Recorder.NextId = "a";
        host.Runtime.Scenes.Register("S", _ => new SceneObject("A").AddComponent<Recorder>());
        host.Runtime.Scenes.LoadNow("S");
        var a = host.Find("A")!.GetComponent<Recorder>()!;
        // A delay of 0 does not call at once: the call waits for the next frame and runs between
        // the frame and after hooks.
        a.ScheduleCall(nameof(Recorder.Later), 0f);
        host.Step(1);
        // Create and activate come from loading the scene, the rest from the single step.
        Assert.Equal(new[] { "a:create", "a:activate", "a:first", "a:physics", "a:frame", "a:call", "a:after", "a:ik", "a:gui" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.Find("A")!.Destroy();
        host.Step(1);
        // Destroy() takes effect at the end of the frame: the object still gets a full round of
        // hooks, then deactivate and destroyed. "first" is absent because it ran in the earlier
        // frame.
        Assert.Equal(new[] { "a:physics", "a:frame", "a:after", "a:ik", "a:gui", "a:deactivate", "a:destroyed" }, Recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringFrame_StartsOnTheNextFrame()
    {
        Recorder.Calls = new();
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ => new SceneObject("A"));
        host.Runtime.Scenes.LoadNow("S");
        host.Step(1);
        Recorder.NextId = "b";
        host.Find("A")!.AddComponent<Recorder>();
        // AddComponent runs create and activate before it returns; the first-frame hook waits for
        // the next step.
        Assert.Equal(new[] { "b:create", "b:activate" }, Recorder.Calls);
        host.Step(1);
        Assert.Contains("b:first", Recorder.Calls);
        Assert.Equal(1, Recorder.Calls.Count(l => l == "b:frame"));
    }

    [Fact]
    public void ThrowingHook_IsLoggedWithObjectAndComponent_AndTheFrameGoesOn()
    {
        Recorder.Calls = new();
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            // Bad is built before Good, so Good's frame hook shows that the frame went on past the
            // exception.
            new SceneObject("Bad").AddComponent<Thrower>();
            Recorder.NextId = "g";
            new SceneObject("Good").AddComponent<Recorder>();
        });
        host.LoadScene("S");
        // LoadScene also runs a frame, so the hook has thrown once and logged one error without a
        // Step.
        var err = Assert.Single(host.Log.Errors);
        Assert.Contains("Thrower", err.Text);
        Assert.Contains("'Bad'", err.Text);
        Assert.Contains("g:frame", Recorder.Calls);
    }

    [Fact]
    public void InactiveObject_CreatesOnFirstActivation()
    {
        Recorder.Calls = new();
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            var o = new SceneObject("Screen");
            Recorder.NextId = "s";
            o.AddComponent<Recorder>();
            // Switched off while the scene is still being built, before any hook has run, so even
            // create is held back until the object is first activated.
            o.SetActive(false);
        });
        host.LoadScene("S");
        Assert.Empty(Recorder.Calls);
        host.Runtime.FindIncludingInactive("Screen")!.SetActive(true);
        // SetActive(true) runs both hooks before it returns, so no step is needed.
        Assert.Equal(new[] { "s:create", "s:activate" }, Recorder.Calls);
    }
}
