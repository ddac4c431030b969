/*
 * Plays the end of a delivery as a chain of calls scheduled by name: initAnimation, JobDone after
 * 7 s, removeBlackout 1 s later, RemoveUI after another 2.5 s. The name in ParkedCall is the way
 * in.
 */
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>The drop-off bay: 5 s inside, the drop-off cut-scene, then 30000 coins.</summary>
public sealed class FinalParkingController : ParkingBay
{
    public SceneObject? coinsRewardUI;
    public Transform? playerDropPos;

    protected override string ParkedCall => "initAnimation";

    public void initAnimation()
    {
        MissionUtil.HideMapPoints(Runtime);
        gameplayUI?.SetActive(false);
        // Hides the bay itself, yet the later steps are scheduled on it and must still run.
        SceneObject.SetActive(false);
        MissionUtil.PlacePlayer(Runtime, playerDropPos);
        MainCamera?.SetActive(false);
        AnimationObject?.SetActive(true);
        blackout?.SetActive(false);
        ScheduleCall("JobDone", 7f);
    }

    public void JobDone()
    {
        blackout?.SetActive(true);
        MissionUtil.PayReward(this, 30000);
        AnimationObject?.SetActive(false);
        gameplayUI?.SetActive(true);
        MainCamera?.SetActive(true);
        ScheduleCall("removeBlackout", 1f);
    }

    public void removeBlackout()
    {
        blackout?.SetActive(false);
        coinsRewardUI?.SetActive(true);
        GamePlayController.Instance?.UpdateUI();
        // Winning hides the job's content but cancels no pending calls, unlike losing, so RemoveUI
        // can still follow.
        FreeRoamJobs.Instance?.JobWon();
        ScheduleCall("RemoveUI", 2.5f);
    }

    public void RemoveUI() => coinsRewardUI?.SetActive(false);
}
