using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>
/// Completes a career level a moment after its object is shown: the end of a parking or delivery level, whose
/// bay scripts only reveal what comes next and report to no one.
/// </summary>
public sealed class LevelGoalOnShow : Component
{
    public float delay = 2f;

    protected override void OnActivate()
    {
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0 && !IsCallPending("Complete")) ScheduleCall("Complete", delay);
    }

    public void Complete() => GamePlayController.Instance?.gameCompleted();
}
