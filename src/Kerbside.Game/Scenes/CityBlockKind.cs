namespace Kerbside.Game.Scenes;

/// <summary>What fills one city block.</summary>
public enum CityBlockKind { Buildings, Park, CarPark }
