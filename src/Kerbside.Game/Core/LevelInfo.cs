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
}
