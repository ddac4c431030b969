namespace Kerbside.Game.Traffic;

/// <summary>What a signal head shows.</summary>
public enum SignalLight { Red, Amber, Green }
