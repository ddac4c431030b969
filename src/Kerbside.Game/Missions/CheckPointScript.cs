using Kerbside.Engine.Physics;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>One checkpoint of a chain: passing it reveals the next; the last one pays 2000 and ends the run.</summary>
public sealed class CheckPointScript : Component
{
    public SceneObject? nextChk;
    public SceneObject? blackOut;
    public SceneObject? coinsRewardUI;
    public SceneObject? time;
    public Core.Timer? timer;
    public SceneObject?[] otherJobs = Array.Empty<SceneObject?>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("VehicleBody")) return;
        var gp = GamePlayController.Instance;
        bool career = Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0;
        // A career visit lost to a hazard or the clock takes no more passes.
        if (career && gp is { IsLost: true }) return;
        SceneObject.SetActive(false);
        Sound.SoundController.Instance?.CheckpointSound();
        if (nextChk != null) nextChk.SetActive(true);
        else
        {
            // Passing the last checkpoint in time wins the level: the countdown stops here.
            if (career) gp?.ClaimCompletion();
            ScheduleCall("JobDone", 0.8f);
        }
        if (gp == null) return;
        gp.checkpointsPassed += 1;
        if (career) gp.updateCheckPointsText();
        else gp.updateFreeModeCheckPointsText();
    }

    public void JobDone()
    {
        MissionUtil.PayReward(this, 2000);
        var gp = GamePlayController.Instance;
        blackOut?.SetActive(false);
        MissionUtil.SetAll(otherJobs, true);
        coinsRewardUI?.SetActive(true);
        gp?.UpdateUI();
        Runtime.Find("CarArrow")?.SetActive(false);
        time?.SetActive(false);
        timer?.StopTimer();
        FreeRoamJobs.Instance?.JobWon();
        ScheduleCall("RemoveUI", 2.5f);
    }

    public void RemoveUI()
    {
        coinsRewardUI?.SetActive(false);
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0) GamePlayController.Instance?.gameCompleted();
        else GamePlayButtonsHandler.Instance?.PauseButtonPressed();
    }
}
