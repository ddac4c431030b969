/*
 * Loads the ModeSelection scene headless and plays it through simulated input: the views move the
 * one main camera, the cones stay upright, and the hint bar goes either by its close button or by
 * the car's drive. Each test starts its own game through Lot, which hands it over only once a car
 * exists, and disposes it at the end. SwitchView and Drag step the frames their input needs, so a
 * test can read transforms as soon as they return.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Menus;

/// <summary>The test-drive lot as a player meets it: one camera, the views that move it, the hint that goes when it has served.</summary>
public class TestDriveLotTests
{
    private static KerbsideGame Lot()
    {
        var game = KerbsideGame.CreateHeadless();
        game.LoadScene("ModeSelection");
        Assert.True(game.RunUntil(() => game.Runtime.FindComponent<car>() != null, 5));
        game.RunFor(0.5f);
        return game;
    }

    /// <summary>Holds the left button and moves the pointer across open yard, left of centre and right.</summary>
    private static void Drag(KerbsideGame game, float dx)
    {
        // The pointer is put at the start one frame before the press, so the jump there is not
        // part of the drag. After that dx is spread over 20 frames: 200 moves the pointer 10 a
        // frame.
        var from = new Vector2(640, 400);
        game.Input.SetMousePosition(from);
        game.Step(1);
        game.Input.HoldMouse(MouseButton.Left);
        for (int i = 1; i <= 20; i++) { game.Input.SetMousePosition(from + new Vector2(dx * i / 20, 0)); game.Step(1); }
        game.Input.ReleaseMouse(MouseButton.Left);
        game.Step(1);
    }

    private static void SwitchView(KerbsideGame game) { game.Input.PressKey(Key.C); game.Step(2); }

    [Fact]
    public void Lot_HasOneMainCamera_AndTheOrbitViewTurnsTheCameraThatIsDrawn()
    {
        using var game = Lot();
        // Single fails on no tagged object as well as on two, and hands back the one that FindMain
        // must agree with.
        var main = Assert.Single(game.Runtime.FindAllWithTag(Camera.MainTag));
        Assert.Same(main, Camera.FindMain(game.Runtime)!.SceneObject);
        SwitchView(game); SwitchView(game); // chase → cockpit → orbit
        game.RunFor(0.5f);
        var before = main.Transform.Position;
        Drag(game, 200);
        game.RunFor(0.5f);
        Assert.True(Vector3.Distance(before, main.Transform.Position) > 0.5f, $"the drawn camera stayed at {before}");
    }

    [Fact]
    public void CockpitView_ADragLooksSideways_ThePitchStays()
    {
        using var game = Lot();
        SwitchView(game);
        var main = Camera.FindMain(game.Runtime)!.Transform;
        var before = main.Forward;
        Drag(game, 200);
        var after = main.Forward;
        // The cross product of two unit directions is as long as the sine of the angle between
        // them, so 0.2 asks for a turn of about 11.5 degrees, to either side.
        Assert.True(Vector3.Cross(before, after).Length() > 0.2f, $"looked from {before} to {after}");
        Assert.Equal(before.Y, after.Y, 2);
    }

    [Fact]
    public void Cones_StandUntilTheCarHitsThem()
    {
        using var game = Lot();
        game.RunFor(3f);
        for (int k = 0; k < 8; k++)
        {
            // The Y of the turned up axis is the cosine of the tilt: 1 is upright, and 0.95 allows
            // about 18 degrees.
            var up = Vector3.Transform(Vector3.UnitY, game.Find($"Cone{k}")!.Transform.Rotation);
            Assert.True(up.Y > 0.95f, $"Cone{k} fell over on its own (up {up})");
        }
    }

    [Fact]
    public void Hint_CloseSendsItOffScreen_AndCrossingTheYardTakesItAway()
    {
        using (var game = Lot())
        {
            var bar = game.Find("LotHintBar")!;
            Assert.InRange(bar.GetComponent<UiRect>()!.ScreenRect.Y, 0, game.Runtime.Screen.Height - 1);
            game.Click("LotHintClose");
            game.RunFor(1.5f);
            Assert.True(bar.GetComponent<UiRect>()!.ScreenRect.Y >= game.Runtime.Screen.Height, "the hint is still on screen");
        }
        // A fresh lot, because the first one's hint has already been closed. Here the bar has to
        // be gone from the scene, not just below the screen's edge.
        using (var game = Lot())
        {
            game.Input.HoldKey(Key.Up);
            Assert.True(game.RunUntil(() => game.Find("LotHintBar") == null, 8), "the hint stayed after the car crossed the yard");
            Assert.Single(game.Log.Lines, l => l.Text == "Trigger Called");
        }
    }
}
