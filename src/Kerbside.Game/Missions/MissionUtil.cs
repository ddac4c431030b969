using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Missions;

/// <summary>Small shared steps of the missions: placing the player car, finding tags.</summary>
internal static class MissionUtil
{
    /// <summary>Stops the player car and puts it at a pose; a missing car or pose is skipped.</summary>
    public static void PlacePlayer(GameRuntime rt, Transform? pose)
    {
        var car = rt.FindWithTag("Player");
        if (car == null || pose == null) return;
        car.GetComponent<RigidBody>()?.Stop();
        car.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>Takes the map markers off the map; hidden rather than destroyed, so free roam can offer its jobs again.</summary>
    public static void HideMapPoints(GameRuntime rt)
    {
        foreach (var o in rt.FindAllWithTag("MapPoint")) o.SetActive(false);
    }

    /// <summary>Pays a mission's reward through the gameplay controller, which counts it for the completion screen.</summary>
    public static void PayReward(Component mission, int amount)
    {
        var gp = Core.GamePlayController.Instance;
        if (gp != null) gp.PayLevelReward(amount);
        else Content.CoinBank.Add(mission.Prefs, amount);
    }

    public static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects) o?.SetActive(active);
    }

    /// <summary>The root of whatever a contact touched: its body's object, else the collider's top object.</summary>
    public static SceneObject ContactRoot(Contact contact)
    {
        var body = contact.OtherBody;
        if (body != null) return body.SceneObject;
        var o = contact.SceneObject;
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    public static void ShowHelp(Engine.UI.TextLabel? helpText, string text)
    {
        if (helpText == null) return;
        helpText.Text = text;
        helpText.SceneObject.SetActive(true);
        helpText.SceneObject.Parent?.SetActive(true);
    }
}
