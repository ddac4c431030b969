using Kerbside.Engine.Physics;
using Kerbside.Game.Core;

namespace Kerbside.Game.Missions;

/// <summary>A hazard: touching it with the player car fails the level.</summary>
public sealed class LevelfailonCollision : Component
{
    public GamePlayController? gpConroller;

    protected override void OnFirstFrame() => gpConroller = Runtime.FindComponent<GamePlayController>();

    protected override void OnContact(Contact contact)
    {
        if (!MissionUtil.ContactRoot(contact).CompareTag("Player")) return;
        (gpConroller ?? GamePlayController.Instance)?.gameFailed();
    }
}
