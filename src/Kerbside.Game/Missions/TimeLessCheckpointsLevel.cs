/*
 * Ties a trigger to the checkpoint run: a collider tagged VehicleBody entering it gets the offer,
 * and one leaving withdraws it. The offer and the start itself are left to CheckpointJobStart,
 * which receives this marker's scene references.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>Job marker of the untimed checkpoint run.</summary>
public sealed class TimeLessCheckpointsLevel : Component
{
    public SceneObject? UI;
    public TextLabel? title;
    public TextLabel? description;
    public Transform? playerPosition;
    public SceneObject? levelObject;
    public SceneObject? blackout;
    public SceneObject? checkpointSlot;
    public Button? acceptButton;
    public SceneObject?[] otherJobs = Array.Empty<SceneObject?>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("VehicleBody")) return;
        CheckpointJobStart.Offer(SceneObject, acceptButton, LevelStart, title, description, "Pass All the Checkpoints to get 2,000 Coins.", UI);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.SceneObject.CompareTag("VehicleBody")) return;
        JobOfferPanel.Leave(UI, acceptButton);
    }

    /// <summary>
    /// Handed to Offer as the accept handler, so these fields are read when it runs, not when the
    /// car enters the trigger.
    /// </summary>
    public void LevelStart() =>
        CheckpointJobStart.Start(this, blackout, otherJobs, playerPosition, levelObject, UI, checkpointSlot, acceptButton);

    public void RemoveBlackOut() => blackout?.SetActive(false);
}
