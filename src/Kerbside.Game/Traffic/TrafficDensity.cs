namespace Kerbside.Game.Traffic;

/// <summary>The player's traffic setting, stored as its number.</summary>
public enum TrafficDensity { Off = 0, Light = 1, Normal = 2, Heavy = 3 }
