namespace Kerbside.Game.Vehicle;

/// <summary>Which input an on-screen control holds down.</summary>
public enum PedalKind { Gas, Brake, Left, Right, Handbrake }
