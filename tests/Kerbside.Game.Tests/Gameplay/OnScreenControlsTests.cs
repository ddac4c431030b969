using System.Numerics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>The on-screen pedals and steer buttons, held with the pointer as a player holds them.</summary>
public class OnScreenControlsTests
{
    private static (KerbsideGame Game, VehicleController Car) FreeRoam()
    {
        var game = KerbsideGame.CreateHeadless();
        game.Prefs.SetInt("SelectedCareer", 0);
        game.LoadScene("Gameplay");
        game.RunFor(1f); // the car settles on its wheels
        return (game, game.FindWithTag("Player")!.GetComponent<VehicleController>()!);
    }

    private static float Heading(VehicleController car)
    {
        var f = Vector3.Transform(Vector3.UnitZ, car.SceneObject.Transform.Rotation);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData("SteerLeftButton", -1)]
    [InlineData("SteerRightButton", 1)]
    public void HoldingGasThenASteerButton_DrivesAndTurnsThatWay(string steer, int side)
    {
        var (game, car) = FreeRoam();
        using var _ = game;
        game.PointerDown("GasButton");
        game.RunFor(2f);
        game.PointerUp();
        Assert.True(car.SpeedKmh > 10, $"GAS held 2 s: {car.SpeedKmh:0.0} km/h");

        float before = Heading(car);
        game.PointerDown(steer);
        game.RunFor(1f);
        Assert.True(side < 0 ? car.uiLeft : car.uiRight);
        game.PointerUp();
        Assert.False(car.uiLeft || car.uiRight);
        float turned = (Heading(car) - before + 540) % 360 - 180;
        Assert.True(turned * side > 3, $"{steer} held 1 s turned the car {turned:0.0}°");
    }

    [Fact]
    public void WheelHitArea_TakesThePointerOnlyInTheWheelScheme()
    {
        var (game, _) = FreeRoam();
        using var __ = game;
        Assert.True(game.CanClick("SteerLeftButton"));
        Assert.False(game.CanClick("SteeringWheelControl"));
        game.Click("ControlSchemeButton"); // buttons -> wheel
        game.Step(1);
        Assert.True(game.CanClick("SteeringWheelControl"));
        Assert.False(game.CanClick("SteerLeftButton"));
    }
}
