using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>The pick-up bay: 5 s inside fills the indicator, then the pick-up cut-scene reveals the drop-off.</summary>
public sealed class ParkingController : Component
{
    public SceneObject? Parking;
    public SceneObject? blackout;
    public SceneObject? destPoint;
    public TextLabel? helpText;
    public SceneObject? gameplayUI;
    public SceneObject? AnimationObject;
    public Transform? playerPickPos;
    public SceneObject? MainCamera;
    public SceneObject? parkingObject;
    public float value;
    public bool TimeStarted;
    public float TimeValue;
    public float maxValue;

    public ParkingController() { maxValue = 1f; }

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
        ScheduleCall("InitAnimation", 0.3f);
    }

    public void InitAnimation()
    {
        MissionUtil.DestroyMapPoints(Runtime);
        parkingObject?.SetActive(false);
        MissionUtil.PlacePlayer(Runtime, playerPickPos);
        gameplayUI?.SetActive(false);
        MainCamera?.SetActive(false);
        AnimationObject?.SetActive(true);
        blackout?.SetActive(false);
        ScheduleCall("InitDestination", 6f);
    }

    public void InitDestination()
    {
        blackout?.SetActive(true);
        destPoint?.SetActive(true);
        AnimationObject?.SetActive(false);
        MainCamera?.SetActive(true);
        gameplayUI?.SetActive(true);
        ScheduleCall("removeBlackout", 1.5f);
    }

    public void removeBlackout()
    {
        blackout?.SetActive(false);
        MissionUtil.ShowHelp(helpText, "Now Go to the destination position shown in the map.");
    }
}
