/*
 * Offers the job while the player's collider is inside the marker's trigger and withdraws the
 * offer when it leaves. Accepting runs LevelStart, which swaps the markers for the level object
 * behind a black screen; RemoveBlackOut follows 1 s later and shows the first instruction.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>Job marker of the pick-up-and-drop job: reveals the two bays on accept.</summary>
public sealed class StartPickDropLevel : Component
{
    public SceneObject? pickDropUI;
    public TextLabel? title;
    public TextLabel? description;
    public SceneObject? levelObject;
    public SceneObject? blackout;
    public Button? acceptButton;
    public SceneObject?[] otherJobs = Array.Empty<SceneObject?>();
    public TextLabel? helpText;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("PlayerCollider")) return;
        if (acceptButton != null)
        {
            // Cleared first, so driving in repeatedly does not stack handlers and one press runs
            // LevelStart once.
            acceptButton.OnClick.RemoveAllListeners();
            acceptButton.OnClick.AddListener(LevelStart);
        }
        if (title != null) title.Text = "Pick N Drop";
        if (description != null) description.Text = "Pick Up The passenger from point shown in map and drop to the destination position.";
        JobOfferPanel.Show(pickDropUI, SceneObject);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.SceneObject.CompareTag("PlayerCollider")) return;
        JobOfferPanel.Leave(pickDropUI, acceptButton);
    }

    public void LevelStart()
    {
        FreeRoamJobs.Instance?.JobStarted(SceneObject);
        acceptButton?.OnClick.RemoveAllListeners();
        blackout?.SetActive(true);
        MissionUtil.SetAll(otherJobs, false);
        levelObject?.SetActive(true);
        pickDropUI?.SetActive(false);
        SceneObject.SetActive(false);
        // RemoveBlackOut has to run although this marker's own object has just been switched off;
        // without it the screen would stay black and the help text would not appear.
        ScheduleCall("RemoveBlackOut", 1f);
    }

    public void RemoveBlackOut()
    {
        blackout?.SetActive(false);
        MissionUtil.ShowHelp(helpText, "Go to The Pickup Point Shown in the Map");
    }
}
