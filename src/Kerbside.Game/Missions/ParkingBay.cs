using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>
/// A parking bay of the pick-up-and-drop job: staying 5 s inside fills the indicator, then the screen fades to
/// black and the bay's own cut-scene call follows 0.3 s later. The pick-up and the drop-off differ only in that call.
/// </summary>
public abstract class ParkingBay : Component
{
    public SceneObject? Parking;
    public SceneObject? blackout;
    public SceneObject? gameplayUI;
    public SceneObject? AnimationObject;
    public SceneObject? MainCamera;
    public float value;
    public bool TimeStarted;
    public float TimeValue;
    public float maxValue = 1f;

    /// <summary>The delayed call that starts this bay's cut-scene once parked.</summary>
    protected abstract string ParkedCall { get; }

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
        ScheduleCall(ParkedCall, 0.3f);
    }
}
