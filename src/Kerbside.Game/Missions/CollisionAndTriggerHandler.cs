/*
 * Relays two independent physics events, trigger entry and solid contact, to scene-bound
 * callbacks. Each path has its own arming flag, callback and destroy option, and both share one
 * tag.
 */
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>A one-shot relay: fires its scene-bound calls when an object with <see cref="comparingTag"/> enters or touches it.</summary>
public sealed class CollisionAndTriggerHandler : Component
{
    public string comparingTag;
    public bool isCollisionToBeCalled;
    public bool isDestroyAfterCollision;
    public UiEvent collisionCallBack = new();
    public bool isTriggerToBeCalled;
    public bool isDestroyAfterTrigger;
    public UiEvent triggerCallBack = new();

    public CollisionAndTriggerHandler() { comparingTag = "PlayerCar"; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isTriggerToBeCalled || !other.SceneObject.CompareTag(comparingTag)) return;
        Log.Info("Trigger Called");
        // Disarmed before the callbacks run, so a callback that causes another entry cannot fire
        // this twice, while one that sets the flag again re-arms it.
        isTriggerToBeCalled = false;
        triggerCallBack.Invoke();
        if (isDestroyAfterTrigger) Destroy();
    }

    protected override void OnContact(Contact contact)
    {
        // The tag is tested on the contact's root, whereas the trigger path tests the collider's
        // own object.
        if (!isCollisionToBeCalled || !MissionUtil.ContactRoot(contact).CompareTag(comparingTag)) return;
        Log.Info("Collision called");
        isCollisionToBeCalled = false;
        collisionCallBack.Invoke();
        if (isDestroyAfterCollision) Destroy();
    }
}
