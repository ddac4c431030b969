using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine.Storage;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>A lamp post knocked down in the real window: it leaves the city's merged geometry without a rebuild of it.</summary>
[Trait("Category", "Slow")]
[Collection(GameWindowTests.Name)]
public class KnockedPostWindowTests
{
    private readonly GameWindow _window;

    public KnockedPostWindowTests(GameWindow window) { _window = window; }

    [Fact]
    public void LampPost_HitAt50_IsDrawnWhereItLies_NotStillStanding_AndTheMergedCityIsNotBuiltAgain()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SelectedCareer", 0);
        prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
        using var open = _window.Open(prefs);
        var (game, backend) = (open.Game, open.Backend);
        game.LoadScene("Gameplay");
        game.Step(20);
        if (game.Find("RateUsScreen")?.ActiveSelf == true) game.ClickThroughAds("RateUsNo");
        var rig = DrivingFeelRig.Attach(game);
        var post = rig.NearestPost(new Vector3(DrivingFeelRig.OuterKerbX + 0.8f, 0, DrivingFeelRig.LampZ))!;
        var home = post.Transform.Position;
        // The end of the lamp's arm, reaching out over the road 6.5 m up.
        var arm = home + new Vector3(0, 6.5f, 0) + post.Transform.Forward * 0.8f;
        var camera = game.FindWithTag("MainCamera")!.GetComponent<Kerbside.Engine.Rendering.Camera>()!;

        // Looked at from the road, level with the lamp's arm, before and after the hit.
        byte[] Shot(string name)
        {
            var cam = camera.SceneObject;
            var followed = camera.FollowedBody;
            camera.FollowedBody = null;
            // Held still where it is put: whatever moves the camera (its own follow script, the car's views) rests meanwhile.
            var movers = game.Runtime.AllObjects.SelectMany(o => o.GetComponents<Component>())
                .Where(c => c.Enabled && (c.GetType().Namespace == typeof(Kerbside.Game.Cameras.carCamera).Namespace || (c.SceneObject == cam && c != camera))).ToList();
            foreach (var c in movers) c.Enabled = false;
            cam.Transform.Position = home + new Vector3(-9f, 6.5f, -5f);
            cam.Transform.LookAt(arm);
            string path = Path.Combine(_window.ShotsDir, $"gameplay-post-{name}.png");
            File.Delete(path);
            backend.PendingScreenshot = path;
            backend.CaptureNextFrame = true;
            game.Step(2);
            foreach (var c in movers) c.Enabled = true;
            camera.FollowedBody = followed;
            Assert.True(File.Exists(path), $"no picture at {path}");
            return (byte[])backend.CapturedPixels!.Clone();
        }
        var standing = Shot("standing");
        int batches = backend.StaticBatchCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var (_, down) = rig.PostAtSpeed(50f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(down && post.GetComponent<BreakAway>()!.IsDown, "the post still stands");
        game.Step(5);
        var knocked = Shot("knocked");

        // The whole city merged again would allocate megabytes in one frame (and stall it); the run-up, the hit and
        // the stop allocate a little.
        Assert.True(allocated < 256 * 1024, $"{allocated / 1024} KB allocated over the hit");
        Assert.Equal(batches, backend.StaticBatchCount);
        // Where the lamp's arm was, in the middle of the picture, what lies behind it shows now: the standing copy
        // left the merged geometry.
        float diff = PatchDifference(standing, knocked, backend.CapturedWidth, backend.CapturedWidth / 2, backend.CapturedHeight / 2);
        Assert.True(diff > 40f, $"the picture where the lamp's arm was changed by at most {diff:0} (0-255)");
    }

    // The most any pixel of a 9x9 patch round (x, y) changed, as the mean of its red, green and blue.
    private static float PatchDifference(byte[] a, byte[] b, int w, int x, int y)
    {
        float most = 0;
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                int i = ((y + dy) * w + x + dx) * 4;
                most = MathF.Max(most, (MathF.Abs(a[i] - b[i]) + MathF.Abs(a[i + 1] - b[i + 1]) + MathF.Abs(a[i + 2] - b[i + 2])) / 3f);
            }
        return most;
    }
}
