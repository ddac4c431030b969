using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>The car chase: a slow-motion intro, then a fleeing car against 12000 timer units.</summary>
public sealed class StartCarChaseLevel : Component
{
    public SceneObject? UI;
    public TextLabel? title;
    public TextLabel? description;
    public Transform? playerPosition;
    public SceneObject? ChaseAnim;
    public SceneObject? intelligentCar;
    public SceneObject? blackout;
    public Button? acceptButton;
    public Core.Timer? timer;
    public SceneObject? time;
    public SceneObject? mobileControls;
    public SceneObject? MainCamera;

    /// <summary>A career chase starts by itself when its level object comes alive; a free-roam marker waits for accept.</summary>
    public bool startWhenActivated = true;

    private bool _started;

    protected override void OnFirstFrame()
    {
        if (startWhenActivated) ScheduleCall("AnimationStart", 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("PlayerCollider") || _started) return;
        if (acceptButton != null)
        {
            acceptButton.OnClick.RemoveAllListeners();
            acceptButton.OnClick.AddListener(AnimationStart);
        }
        if (title != null) title.Text = "Car Chase";
        if (description != null) description.Text = "Chase the fast moving car before it causes any Damage.";
        JobOfferPanel.Show(UI, SceneObject);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.SceneObject.CompareTag("PlayerCollider")) return;
        JobOfferPanel.Leave(UI, acceptButton);
    }

    public void AnimationStart()
    {
        // One chase per marker: a second accept or the automatic start must not run the intro again.
        if (_started) return;
        _started = true;
        FreeRoamJobs.Instance?.JobStarted(SceneObject);
        acceptButton?.OnClick.RemoveAllListeners();
        blackout?.SetActive(true);
        mobileControls?.SetActive(false);
        MissionUtil.PlacePlayer(Runtime, playerPosition);
        UI?.SetActive(false);
        ScheduleCall("StartAnim", 1f);
    }

    public void StartAnim()
    {
        Time.TimeScale = 0.2f;
        MainCamera?.SetActive(false);
        ChaseAnim?.SetActive(true);
        // The intro shows the car to be chased making off in slow motion, not an empty street.
        intelligentCar?.SetActive(true);
        ScheduleCall("LevelStart", 3f);
        RemoveBlackOut();
    }

    public void RemoveBlackOut() => blackout?.SetActive(false);

    /// <summary>Makes the chase ready to be offered again: the fleeing car back at the start of its route.</summary>
    public void ResetChase()
    {
        CancelAllCalls();
        _started = false;
        ChaseAnim?.SetActive(false);
        if (intelligentCar == null) return;
        intelligentCar.SetActive(false);
        intelligentCar.GetComponent<CollisionScript>()?.ResetCatch();
        intelligentCar.GetComponent<Engine.Vehicles.PathMover>()?.Restart();
    }

    public void LevelStart()
    {
        Time.TimeScale = 1f;
        blackout?.SetActive(true);
        ChaseAnim?.SetActive(false);
        MainCamera?.SetActive(true);
        var player = Runtime.FindWithTag("Player");
        if (player != null && player.Children.Count > 2) player.Children[2].SetActive(true);
        intelligentCar?.SetActive(true);
        mobileControls?.SetActive(true);
        ScheduleCall("RemoveBlackOut", 1f);
        time?.SetActive(true);
        timer?.StartTimer(12000f);
    }
}
