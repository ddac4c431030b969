namespace Kerbside.Game.Core;

/// <summary>One career level: where the car starts, its countdown and counter, its objective and its objects.</summary>
public sealed class LevelInfo
{
    public Transform? playerPos;
    public bool isTimedLevel;
    public float levelTime;
    public bool isCheckpointLevel;
    public int totalCheckPoints;
    public string levelObjective = "";
    public SceneObject? LevelObject;
    /// <summary>Untimed levels: the longest finish (timer units) worth three stars and two stars; 0 = any.</summary>
    public float threeStarTime;
    public float twoStarTime;

    /// <summary>How a finish of this level is judged: by the time left on a countdown, else by the par times.</summary>
    public Progress.StarTimes StarTimes => isTimedLevel ? Progress.StarTimes.Timed(levelTime) : Progress.StarTimes.Par(threeStarTime, twoStarTime);
}
