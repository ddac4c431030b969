/*
 * Checks UI and camera helpers on tiny scenes: sliding panels, subtree searches and the shuffle,
 * the day or night emission texture, quality levels, angle clamping, the garage orbit camera and
 * mouse look. Most tests build their scene through Host, step a fixed number of frames and compare
 * the component's state with a worked-out value. The quality and angle cases call the code
 * directly and need no host.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

public class UiSupportTests
{
    /// <summary>
    /// The build callback has run by the time this returns, so locals that it fills can be used
    /// straight after. The caller owns the host and disposes it.
    /// </summary>
    private static EngineHost Host(Action<SceneBuildContext> build)
    {
        var host = new EngineHost();
        host.Runtime.Scenes.Register("T", build);
        host.LoadScene("T");
        return host;
    }

    [Fact]
    public void Sliding_FromLeftStartsOffScreenApproachesRestAndRestartsOnReactivation()
    {
        using var host = Host(_ => { });
        host.Runtime.Screen.Width = 1080;
        var o = new SceneObject("Panel");
        o.AddComponent<UiRect>();
        // Kept inactive during set-up, so that slideType and smooth are in place when
        // SetActive(true) puts the panel at its start, one screen width to the left: -1080.
        o.SetActive(false);
        var s = o.AddComponent<UISliding>();
        s.slideType = UISliding.SlideType.FromLeft;
        s.smooth = 0.5f;
        o.SetActive(true);
        Assert.Equal(-1080f, s.rectObject!.AnchoredPosition.X, 0.01f);
        host.Step(1);
        Assert.Equal(-540f, s.rectObject.AnchoredPosition.X, 0.01f);   // half the way per frame at smooth 0.5
        // Halving 540 another 40 times leaves far less than the tolerance of 0.01.
        host.Step(40);
        Assert.Equal(0f, s.rectObject.AnchoredPosition.X, 0.01f);
        // Switching off and on must replay the slide from the edge, even though the panel had come
        // to rest.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(-1080f, s.rectObject.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void Sliding_CloseWindowKeepsTheRaisedTarget()
    {
        UISliding? s = null;
        using var host = Host(_ =>
        {
            var o = new SceneObject("Panel");
            o.AddComponent<UiRect>();
            s = o.AddComponent<UISliding>();
            s.slideType = UISliding.SlideType.FromBottom;
            s.smooth = 0.5f;
        });
        s!.closeWindow();
        host.Step(60);
        // The target set by closeWindow has to last through all 60 frames: were it put back to the
        // rest position on the way, the panel would end near 0 instead of a quarter screen beyond
        // a full height.
        Assert.Equal(1.25f * host.Runtime.Screen.Height, s.rectObject!.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0.5f, UISliding.SmoothStep(0, 1, 0.5f), 4);
    }

    [Fact]
    public void Searches_ListTheSubtreeParentFirst_AndShuffleKeepsEveryEntry()
    {
        SceneObject? root = null;
        using var host = Host(_ =>
        {
            // The tree is Root > A > A with an inactive B under Root, all tagged Pick. The search
            // counts the root itself; the last argument decides whether inactive objects count,
            // hence three matches with false and four with true. Names match by case, and the UI
            // search finds just the inner A, the one with a UiRect.
            root = new SceneObject("Root") { Tag = "Pick" };
            var a = new SceneObject("A", root) { Tag = "Pick" };
            new SceneObject("A", a) { Tag = "Pick" }.AddComponent<UiRect>();
            var hidden = new SceneObject("B", root) { Tag = "Pick" };
            hidden.SetActive(false);
        });
        var tagged = CustomUtilities.FindSceneObjectsInChilderenWithTag(root!, "Pick", false);
        Assert.Equal(new[] { "Root", "A", "A" }, tagged.Select(o => o.Name));
        Assert.Equal(4, CustomUtilities.FindSceneObjectsInChilderenWithTag(root!, "Pick", true).Length);
        Assert.Equal(2, CustomUtilities.FindSceneObjectsInChilderenWithName(root!, "A", false).Length);
        Assert.Empty(CustomUtilities.FindSceneObjectsInChilderenWithName(root!, "a", false));
        Assert.Single(CustomUtilities.FindUIObjectsInChilderenWithName(root!, "A", false));
        Assert.Contains(host.Log.Lines, l => l.ToString()!.Contains("1 RECT TRANSFORMS in Root"));

        var input = tagged;
        var shuffled = CustomUtilities.Randomize(input);
        // Sorting both sides by hash code takes the order out of the comparison, so the check
        // holds for whatever order the shuffle gives and needs no fixed seed.
        Assert.Equal(input.OrderBy(o => o.GetHashCode()), shuffled.OrderBy(o => o.GetHashCode()));
        Assert.Empty(CustomUtilities.Randomize(Array.Empty<SceneObject>()));
    }

    /// <summary>
    /// Null leaves the key unwritten, which must read like 0, day. The other stored values tried,
    /// even a negative one, give night.
    /// </summary>
    [Theory]
    [InlineData(null, "day")]
    [InlineData(0, "day")]
    [InlineData(1, "night")]
    [InlineData(-1, "night")]
    public void NightMode_PicksTheEmissionSetByStoredMode(int? mode, string expected)
    {
        var mat = new Material("Facade");
        var day = new Texture(1, 1, "day");
        var night = new Texture(1, 1, "night");
        // Built by hand instead of through Host, because the mode must be stored before the scene
        // loads.
        var host = new EngineHost();
        if (mode is int m) host.Prefs.SetInt("SelectedMode", m);
        host.Runtime.Scenes.Register("T", _ =>
        {
            var n = new SceneObject("Night").AddComponent<NightModeController>();
            n.nightMat = new[] { mat }; n.DayTexture = new Texture?[] { day }; n.NightTexture = new Texture?[] { night };
        });
        // The host is disposed before the check; the test holds the material itself and can still
        // read its texture.
        using (host) host.LoadScene("T");
        Assert.Equal(expected, mat.GetTexture("_EmissionMap")!.Name);
    }

    /// <summary>
    /// 0 and 5 are the ends of the range that passes through unchanged; a step outside either end
    /// gives 3, not the nearest valid level.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 3)]
    [InlineData(-1, 3)]
    public void QualityLevel_MapsOutOfRangeToThree(int index, int step)
        => Assert.Equal(step, new ApplySettings().GetQualityLevel(index));

    /// <summary>
    /// One turn brings -400 to -40 and 400 to 40, both within the limits, while -800 ends on the
    /// lower limit of -80.
    /// </summary>
    [Theory]
    [InlineData(-400, -40)]
    [InlineData(-800, -80)]
    [InlineData(400, 40)]
    public void ClampAngle_WrapsOnce(float angle, float expected) => Assert.Equal(expected, AngleUtil.ClampAngle(angle, -80, 80));

    [Fact]
    public void GarageCamera_WithoutTarget_DoesNothing_AndOrbitsWithInertia()
    {
        DragMouseOrbitDefault? cam = null;
        SceneObject? car = null;
        using var host = Host(_ =>
        {
            var o = new SceneObject("Cam");
            o.Transform.Position = new Vector3(0, 2, -5);
            cam = o.AddComponent<DragMouseOrbitDefault>();
        });
        host.Step(5);
        // No car exists yet, so five frames must leave the camera exactly where it was placed.
        Assert.Equal(new Vector3(0, 2, -5), cam!.Transform.Position);

        // Nothing hands the car to the camera, which has to pick up a target that appears after
        // loading. It was placed about 5.39 from the origin, so a distance of 5 shows that it has
        // moved onto its orbit.
        car = new SceneObject("Car") { Tag = "Player" };
        host.Step(3);
        var before = cam.Transform.Position;
        Assert.Equal(5f, Vector3.Distance(before, car.Transform.Position), 3);
        host.Input.HoldMouse(Kerbside.Engine.Input.MouseButton.Left);
        host.Input.SetAxis("Mouse X", 1f);
        host.Step(3);
        host.Input.ReleaseMouse(Kerbside.Engine.Input.MouseButton.Left);
        // With button and axes cleared, movement from here on can come only from the spin left by
        // the drag.
        host.Input.ClearAxes();
        host.Step(1);
        var afterDrag = cam.Transform.Position;
        host.Step(10);
        Assert.NotEqual(afterDrag, cam.Transform.Position);     // still spinning after the drag ends
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, car.Transform.Position), 3);
    }

    [Fact]
    public void MouseLook_LimitsLookUpButNotYaw()
    {
        MouseLook2? look = null;
        using var host = Host(_ => look = new SceneObject("Head").AddComponent<MouseLook2>());
        host.Input.HoldMouse(Kerbside.Engine.Input.MouseButton.Left);
        host.Input.SetAxis("Mouse Y", 1f);
        host.Input.SetAxis("Mouse X", 1f);
        host.Step(30);
        var e = look!.Transform.LocalEulerAngles;
        // Euler angles may be reported from 0 to 360, where looking up by 60 reads as 300; this
        // turns it back to -60, the limit that 30 frames of upward input must stop at.
        float pitch = e.X > 180 ? e.X - 360 : e.X;
        Assert.Equal(-60f, pitch, 1);
    }
}
