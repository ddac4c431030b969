using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>The drop-off bay: 5 s inside, the drop-off cut-scene, then 30000 coins.</summary>
public sealed class FinalParkingController : Component
{
    public SceneObject? Parking;
    public SceneObject? blackout;
    public SceneObject? coinsRewardUI;
    public SceneObject? gameplayUI;
    public SceneObject? AnimationObject;
    public Transform? playerDropPos;
    public SceneObject? MainCamera;
    public float value;
    public bool TimeStarted;
    public float TimeValue;
    public float maxValue;

    public FinalParkingController() { maxValue = 1f; }

    protected override void OnFirstFrame() => Parking?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        Parking?.SetActive(true);
        StartTimer();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        Parking?.SetActive(false);
        ResetTimer();
    }

    protected override void OnFrame() => ParkingCheck();

    public void StartTimer() { TimeStarted = true; TimeValue = 0f; }
    public void ResetTimer() { TimeStarted = false; TimeValue = 0f; }

    public void ParkingCheck()
    {
        if (!TimeStarted) return;
        TimeValue += Time.DeltaTime;
        value = MathUtil.Lerp(0f, maxValue, TimeValue * 0.2f);
        var img = Parking?.GetComponent<ImageWidget>();
        if (img != null) img.FillAmount = value;
        if (value < maxValue) return;
        blackout?.SetActive(true);
        Parking?.SetActive(false);
        ResetTimer();
        ScheduleCall("initAnimation", 0.3f);
    }

    public void initAnimation()
    {
        MissionUtil.DestroyMapPoints(Runtime);
        gameplayUI?.SetActive(false);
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
        CoinBank.Add(Prefs, 30000);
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
        ScheduleCall("RemoveUI", 2.5f);
    }

    public void RemoveUI() => coinsRewardUI?.SetActive(false);
}
