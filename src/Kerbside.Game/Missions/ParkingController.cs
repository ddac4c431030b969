/*
 * Plays the pick-up once the base class has counted the parking time, as a chain of delayed calls:
 * InitAnimation, InitDestination 6 s later, removeBlackout 1.5 s after that. The calls are
 * scheduled by method name, so renaming a method means changing its string too.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Missions;

/// <summary>The pick-up bay: 5 s inside fills the indicator, then the pick-up cut-scene reveals the drop-off.</summary>
public sealed class ParkingController : ParkingBay
{
    public SceneObject? destPoint;
    public TextLabel? helpText;
    public Transform? playerPickPos;
    public SceneObject? parkingObject;

    protected override string ParkedCall => "InitAnimation";

    public void InitAnimation()
    {
        MissionUtil.HideMapPoints(Runtime);
        parkingObject?.SetActive(false);
        MissionUtil.PlacePlayer(Runtime, playerPickPos);
        gameplayUI?.SetActive(false);
        MainCamera?.SetActive(false);
        AnimationObject?.SetActive(true);
        // Lifted last, so the car, camera and interface change behind the black screen that
        // ParkingCheck raised 0.3 s earlier.
        blackout?.SetActive(false);
        ScheduleCall("InitDestination", 6f);
    }

    public void InitDestination()
    {
        blackout?.SetActive(true);
        destPoint?.SetActive(true);
        AnimationObject?.SetActive(false);
        MainCamera?.SetActive(true);
        gameplayUI?.SetActive(true);
        ScheduleCall("removeBlackout", 1.5f);
    }

    public void removeBlackout()
    {
        blackout?.SetActive(false);
        MissionUtil.ShowHelp(helpText, "Now Go to the destination position shown in the map.");
    }
}
