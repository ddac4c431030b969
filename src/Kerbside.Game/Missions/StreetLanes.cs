namespace Kerbside.Game.Missions;

/// <summary>
/// How one street of the road graph carries traffic: lanes each way and their sideways offsets from the centre
/// line (nearest the middle first), the street's speed limit in m/s, whether it is a main road, and how far the
/// stop lines sit from the junction centres at either end.
/// </summary>
public readonly record struct StreetLanes(float[] Offsets, float SpeedLimit, bool Major, float HalfWidth);
