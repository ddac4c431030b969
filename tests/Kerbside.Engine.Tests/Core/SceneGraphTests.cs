/*
 * Checks when destroyed objects leave the world and which objects the name, tag and component
 * lookups return. The scenes are small and built in code, loaded through an EngineHost, then
 * looked up from outside by name. Marker counts its frames and notes its destroy hook, while
 * DestroysInFrame destroys another object from inside a frame, so the state right after the call
 * can be told from the state after the step. The lookup tests compare whole name lists, so order
 * counts as well as content.
 */
using Kerbside.Engine.Hosting;

namespace Kerbside.Engine.Tests.Core;

public class SceneGraphTests
{
    private sealed class Marker : Component
    {
        public int Frames;
        public bool DestroyedHookRan;
        protected override void OnFrame() => Frames++;
        protected override void OnDestroyed() => DestroyedHookRan = true;
    }

    private sealed class DestroysInFrame : Component
    {
        public SceneObject? Victim;
        public bool Now;
        /// <summary>
        /// Null until the call has been made, which also limits OnFrame to acting once. After that
        /// it tells whether the victim was still both unflagged and findable by name straight after
        /// the call.
        /// </summary>
        public bool? VictimAliveAfterCall;
        protected override void OnFrame()
        {
            if (Victim == null || VictimAliveAfterCall != null) return;
            if (Now) Victim.DestroyImmediate(); else Victim.Destroy();
            VictimAliveAfterCall = !Victim.IsDestroyed && Runtime.Find(Victim.Name) != null;
        }
    }

    [Theory]
    [InlineData(false, true)]  // at frame end: still there for the rest of the frame
    [InlineData(true, false)]  // now: gone at once
    public void Destroy_AtFrameEndOrNow(bool now, bool aliveAfterCall)
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            var victim = new SceneObject("Victim");
            victim.AddComponent<Marker>();
            new SceneObject("Child", victim);
            var d = new SceneObject("Destroyer").AddComponent<DestroysInFrame>();
            d.Now = now;
        });
        host.LoadScene("S");
        var victim = host.Find("Victim")!;
        var marker = victim.GetComponent<Marker>()!;
        var child = host.Find("Child")!;
        var d = host.Find("Destroyer")!.GetComponent<DestroysInFrame>()!;
        // Handed over only after the load, so OnFrame returns early until the single step below,
        // where the destroy takes place.
        d.Victim = victim;
        host.Step(1);
        Assert.Equal(aliveAfterCall, d.VictimAliveAfterCall);
        // The child was never destroyed by name; it goes with its parent in both modes.
        Assert.True(victim.IsDestroyed && child.IsDestroyed && marker.DestroyedHookRan);
        Assert.Null(host.Find("Victim"));
        // The count itself does not matter, only that two more frames leave it unchanged: a
        // destroyed component gets no further OnFrame.
        int frames = marker.Frames;
        host.Step(2);
        Assert.Equal(frames, marker.Frames);
    }

    [Fact]
    public void Lookups_ByNameTagAndComponent_WithAndWithoutInactive()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            var car = new SceneObject("Car") { Tag = "Player" };
            car.AddComponent<Marker>();
            var hidden = new SceneObject("Hidden") { Tag = "MapPoint" };
            hidden.AddComponent<Marker>();
            // Three ways to drop out of the default lookups are covered: Hidden is switched off
            // itself, UnderOff only through its parent, and Disabled is a disabled component on an
            // active object.
            hidden.SetActive(false);
            var parentOff = new SceneObject("Off");
            new SceneObject("UnderOff", parentOff) { Tag = "MapPoint" }.AddComponent<Marker>();
            parentOff.SetActive(false);
            new SceneObject("Shown") { Tag = "MapPoint" };
            var disabled = new SceneObject("Disabled").AddComponent<Marker>();
            disabled.Enabled = false;
        });
        host.LoadScene("S");
        var rt = host.Runtime;
        Assert.Equal("Car", host.FindWithTag("Player")!.Name);
        Assert.Null(host.Find("Hidden"));
        Assert.Null(host.Find("UnderOff"));
        Assert.Equal("Hidden", rt.FindIncludingInactive("Hidden")!.Name);
        Assert.Equal(new[] { "Shown" }, rt.FindAllWithTag("MapPoint").Select(o => o.Name));
        Assert.Equal(new[] { "Car" }, rt.FindComponents<Marker>().Select(m => m.Name));
        // Inactive objects and disabled components both come back with includeInactive, in the
        // order they were made.
        Assert.Equal(new[] { "Car", "Hidden", "UnderOff", "Disabled" }, rt.FindComponents<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Null(host.Find("Nothing"));
        Assert.Null(host.FindWithTag("Nothing"));
    }

    [Fact]
    public void TagLookup_AfterRetagsAndDestroys_FindsTheFirstMadeLiveObject()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ =>
        {
            new SceneObject("A");
            new SceneObject("B") { Tag = "Player" };
            new SceneObject("C") { Tag = "Player" };
        });
        host.LoadScene("S");
        var (a, b) = (host.Find("A")!, host.Find("B")!);
        // Runs the query afresh at each call, so the asserts see the effect of the change just
        // before them.
        string[] Players() => host.Runtime.FindAllWithTag("Player").Select(o => o.Name).ToArray();

        Assert.Equal("B", host.FindWithTag("Player")!.Name);
        a.Tag = "Player";   // tagged later, it still comes first: it was made first
        Assert.Equal(new[] { "A", "B", "C" }, Players());
        a.Tag = "";
        // Destroyed at once rather than at frame end, since no frame is stepped before the next
        // lookup.
        b.DestroyImmediate();
        Assert.Equal(new[] { "C" }, Players());
        Assert.Equal("A", host.FindWithTag(SceneObject.Untagged)!.Name);
        a.Tag = "Player";
        // A goes back ahead of C although C has held the tag all along; creation order still
        // decides after a removal.
        Assert.Equal(new[] { "A", "C" }, Players());
    }
}
