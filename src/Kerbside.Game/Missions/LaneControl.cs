namespace Kerbside.Game.Missions;

/// <summary>What rules a lane's end, where it meets a junction.</summary>
public enum LaneControl
{
    /// <summary>Through road: go unless a car already in the junction is in the way.</summary>
    Priority,
    /// <summary>Give way to cars coming on the priority road.</summary>
    Yield,
    /// <summary>Come to a full stop at the line, then give way.</summary>
    Stop,
    /// <summary>Traffic signals.</summary>
    Signal,
}
