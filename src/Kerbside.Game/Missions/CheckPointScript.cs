using Kerbside.Engine;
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
        SceneObject.SetActive(false);
        if (nextChk != null) nextChk.SetActive(true);
        else ScheduleCall("JobDone", 0.8f);
        var gp = GamePlayController.Instance;
        if (gp == null) return;
        gp.checkpointsPassed += 1;
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0) gp.updateCheckPointsText();
        else gp.updateFreeModeCheckPointsText();
    }

    public void JobDone()
    {
        CoinBank.Add(Prefs, 2000);
        blackOut?.SetActive(false);
        MissionUtil.SetAll(otherJobs, true);
        coinsRewardUI?.SetActive(true);
        GamePlayController.Instance?.UpdateUI();
        Runtime.Find("CarArrow")?.SetActive(false);
        time?.SetActive(false);
        timer?.StopTimer();
        ScheduleCall("RemoveUI", 2.5f);
    }

    public void RemoveUI()
    {
        coinsRewardUI?.SetActive(false);
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0) GamePlayController.Instance?.gameCompleted();
        else GamePlayButtonsHandler.Instance?.PauseButtonPressed();
    }
}
