namespace Kerbside.Game.Content;

/// <summary>What a marker colour stands for. The world and the minimap draw each from here.</summary>
public enum MarkerRole
{
    Checkpoint, ParkingBay, JobMarker, Coin, SpeedTrap, Hazard,
    /// <summary>The direction arrow over the bonnet and the target ring on the map.</summary>
    Target,
    MapRoute, MapPlayer, MapGround, MapRoad,
}
