using System.Numerics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;
using Kerbside.Game.Scenes;

namespace Kerbside.Bench;

/// <summary>Parks extra physics cars (bodies on four cast wheels, no driver) along the city's outer ring.</summary>
public static class ExtraCars
{
    public static void Add(KerbsideGame game, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Both sides of the ring, in the parking lane, clear of the streets the benchmark drive uses.
            float x = (i % 2 == 0 ? CityLayout.Line(0) : CityLayout.Line(CityLayout.Lines - 1)) + 4f;
            float z = -460f + (i / 2) * 36f;
            var car = VehicleBuilder.Build("ExtraCar" + i, new Vector3(x, 0, z));
            car.Enabled = false; // parked: the player's controls are not theirs
        }
        game.Step(30);
    }
}
