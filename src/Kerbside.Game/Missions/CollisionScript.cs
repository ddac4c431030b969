using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>On the fleeing car: the player's body hitting it ends the chase.</summary>
public sealed class CollisionScript : Component
{
    public SceneObject? Smoke;
    public SceneObject? rewardUI;
    public SceneObject? time;
    public Core.Timer? timer;
    public SceneObject?[] otherJobs = Array.Empty<SceneObject?>();

    private bool _caught;

    protected override void OnContact(Contact contact)
    {
        if (!contact.Collider.SceneObject.CompareTag("VehicleBody")) return;
        GetComponent<PathMover>()?.Stop();
        var body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        body.Mass = 900f;
        Smoke?.SetActive(true);
        // Further bumps after the catch must not end the chase a second time.
        if (_caught) return;
        _caught = true;
        ScheduleCall("JobDone", 1f);
    }

    public void JobDone()
    {
        rewardUI?.SetActive(true);
        var player = Runtime.FindWithTag("Player");
        if (player != null && player.Children.Count > 2) player.Children[2].SetActive(false);
        timer?.StopTimer();
        time?.SetActive(false);
        ScheduleCall("removeUI", 2f);
    }

    public void removeUI()
    {
        rewardUI?.SetActive(false);
        MissionUtil.SetAll(otherJobs, true);
        SceneObject.Parent?.Destroy();
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0) GamePlayController.Instance?.gameCompleted();
        else GamePlayButtonsHandler.Instance?.PauseButtonPressed();
    }
}
