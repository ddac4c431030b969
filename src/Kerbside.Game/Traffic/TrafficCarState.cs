using System.Numerics;

namespace Kerbside.Game.Traffic;

/// <summary>One slot of the traffic simulation: a car on its lane, or a free slot.</summary>
public struct TrafficCarState
{
    public bool Alive;
    /// <summary>Handed over to physics after a hit; the simulation leaves it alone until it is freed.</summary>
    public bool Wrecked;
    /// <summary>Raised on every new car in this slot, so whoever draws it repaints it.</summary>
    public int Generation;
    public int Lane;
    /// <summary>Centre of the car along its lane, metres.</summary>
    public float S;
    public float Speed;
    public float Accel;
    /// <summary>The lane after this one: a connector at a street lane's end, the out lane on a connector; −1 not chosen.</summary>
    public int Next;
    /// <summary>The connector this car may drive through (granted at the stop line), −1 none.</summary>
    public int Granted;
    public float Length;
    public float Width;
    public float DesiredFactor;
    public int Paint;
    /// <summary>Sideways offset from the lane centre while pulling round something, metres (positive right).</summary>
    public float Lateral;
    public float LateralTarget;
    /// <summary>0 in lane, 1 pulling round, 2 pulling back.</summary>
    public int Passing;
    public float PassEndS;
    public float WaitTime;
    public bool BlockedByPlayer;
    public float HonkTimer;
    public bool HonkNow;
    public bool StoppedAtLine;
    /// <summary>Seconds stood at the stop line while the way was not free (on green, at a signal).</summary>
    public float LineWait;
    /// <summary>The connector this car has claimed after waiting too long to find a gap, −1 none; and since when.</summary>
    public int Claim;
    public float ClaimAt;
    public Vector3 Position;
    public Vector3 Forward;
    /// <summary>Indicator about to be or being used: −1 left, +1 right, 0 none.</summary>
    public int Indicator;
    public bool Braking;
}
