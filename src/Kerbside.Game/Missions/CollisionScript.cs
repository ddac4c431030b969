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
        bool career = Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0;
        if (career && GamePlayController.Instance is { IsLost: true }) return;
        GetComponent<PathMover>()?.Stop();
        var body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        body.Mass = 900f;
        Smoke?.SetActive(true);
        // Further bumps after the catch must not end the chase a second time.
        if (_caught) return;
        _caught = true;
        // In a career chase the catch wins the level: no time-up can follow it.
        if (career) GamePlayController.Instance?.ClaimCompletion();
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
        if (Prefs.GetInt(GameConstants.SelectedCareer, 0) != 0)
        {
            SceneObject.Parent?.Destroy();
            GamePlayController.Instance?.gameCompleted();
            return;
        }
        // Free roam keeps the chase set up, ready to be offered again.
        if (FreeRoamJobs.Instance != null) FreeRoamJobs.Instance.JobWon();
        else SceneObject.Parent?.Destroy();
        GamePlayButtonsHandler.Instance?.PauseButtonPressed();
    }

    public void ResetCatch()
    {
        _caught = false;
        CancelAllCalls();
        Smoke?.SetActive(false);
    }
}
