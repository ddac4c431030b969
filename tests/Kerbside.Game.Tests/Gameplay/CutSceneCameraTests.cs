/*
 * Plays career levels up to their cut-scenes and checks which camera is drawn and where the car
 * sits in its view. Park puts the car in a bay and waits for the cut-scene to take over, then
 * AssertFramesTheCar measures the drawn camera against the car. The chase test has no bay, so it
 * waits for the intro camera instead.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>While a cut-scene runs, the screen shows its camera, and the car is in the middle of its view.</summary>
public class CutSceneCameraTests
{
    /// <summary>
    /// The start of the cut-scene is recognised by MainCamera no longer being found, so MainCamera
    /// must be present when this is called.
    /// </summary>
    private static void Park(KerbsideGame g, string bay)
    {
        PutCarAt(g, g.Find(bay)!.Transform.Position);
        Assert.True(g.RunUntil(() => g.Find("MainCamera") == null, 6f), $"the cut-scene after {bay} starts");
        g.RunFor(0.5f);
    }

    /// <summary>
    /// With no name given, the player's car is measured.
    /// </summary>
    private static void AssertFramesTheCar(KerbsideGame g, string camera, string? car = null)
    {
        var drawn = Camera.FindDrawn(g.Runtime);
        Assert.NotNull(drawn);
        Assert.Equal(camera, drawn!.SceneObject.Name);
        var to = (car == null ? CarPosition(g) : g.Find(car)!.Transform.Position) - drawn.Transform.Position;
        // The clamp keeps rounding from pushing the dot product past 1, where Acos gives NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), drawn.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        // A quarter of the field of view is half way from the centre to the edge: 15 degrees for a
        // 60 degree view.
        Assert.True(angle < drawn.FieldOfView / 4f, $"the car is {angle:0.#}° off the middle of {camera}");
        Assert.InRange(to.Length(), 3f, 60f);
    }

    [Fact]
    public void ParkingLevel_ParkedCutScene_ShowsTheCar()
    {
        using var g = Career(level: 2);
        Park(g, "ParkingBay");
        AssertFramesTheCar(g, "ParkedView");
    }

    [Fact]
    public void Delivery_PickUpAndDropOffCutScenes_ShowTheCar()
    {
        using var g = Career(level: 5);
        Park(g, "PickUpBay");
        AssertFramesTheCar(g, "PickUpScene");
        // Waiting for MainCamera matters: while it is still missing, the next Park would take the
        // pick-up scene for the drop-off one.
        Assert.True(g.RunUntil(() => g.Find("DropOffBay") != null && g.Find("MainCamera") != null, 10f));
        Park(g, "DropOffBay");
        AssertFramesTheCar(g, "DropOffScene");
    }

    [Fact]
    public void ChaseIntro_ShowsTheFleeingCarMakingOff()
    {
        using var g = Career(level: 4);
        Assert.True(g.RunUntil(() => g.Find("ChaseIntroCamera") != null, 3f));
        g.RunFor(2f);
        AssertFramesTheCar(g, "ChaseIntroCamera", car: "FleeingCar");
    }
}
