using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>What both checkpoint job markers do when their job is accepted.</summary>
internal static class CheckpointJobStart
{
    public static void Offer(SceneObject marker, Button? acceptButton, Action start, TextLabel? title, TextLabel? description, string text, SceneObject? ui)
    {
        if (acceptButton != null)
        {
            // A shared offer panel may still carry an earlier marker's listener: only this job may start.
            acceptButton.OnClick.RemoveAllListeners();
            acceptButton.OnClick.AddListener(start);
        }
        if (title != null) title.Text = "Timed CheckPoints";
        if (description != null) description.Text = text;
        JobOfferPanel.Show(ui, marker);
    }

    public static void Start(Component marker, SceneObject? blackout, SceneObject?[] otherJobs, Transform? playerPosition,
        SceneObject? levelObject, SceneObject? ui, SceneObject? checkpointSlot, Button? acceptButton)
    {
        var rt = marker.Runtime;
        FreeRoamJobs.Instance?.JobStarted(marker.SceneObject);
        acceptButton?.OnClick.RemoveAllListeners();
        blackout?.SetActive(true);
        MissionUtil.SetAll(otherJobs, false);
        MissionUtil.PlacePlayer(rt, playerPosition);
        var arrows = rt.FindComponents<CarArrow>(includeInactive: true);
        if (arrows.Count > 0) arrows[0].SceneObject.SetActive(true);
        levelObject?.SetActive(true);
        ui?.SetActive(false);
        checkpointSlot?.SetActive(true);
        var gp = GamePlayController.Instance;
        if (gp != null)
        {
            // The counter reads this run's own passes against its own chain.
            gp.checkpointsPassed = 0;
            gp.freeModeTotalCheckPoints = levelObject?.GetComponentsInChildren<CheckPointScript>(includeInactive: true).Count ?? 0;
            gp.updateFreeModeCheckPointsText();
        }
        marker.SceneObject.SetActive(false);
        marker.ScheduleCall("RemoveBlackOut", 1f);
    }
}
