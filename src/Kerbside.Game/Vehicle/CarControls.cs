using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Vehicle;

/// <summary>The control-scheme button: on-screen buttons, on-screen steering wheel, tilt, and optionally auto race.</summary>
public sealed class CarControls : Component
{
    public static CarControls? Instance;

    public bool autoRaceFeatureIntegrated;
    public SceneObject? raceButton;
    public SceneObject? secondBreakButton;
    public bool isAutoRace;
    private int currentControl;
    public ImageWidget? controlImage;
    public Texture? steering;
    public Texture? mobileTilt;
    public Texture? simpleuttons;

    public int CurrentControl => currentControl;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnFirstFrame() => setSimpleButtonsControls();

    public void changeControls()
    {
        currentControl++;
        if (currentControl >= (autoRaceFeatureIntegrated ? 4 : 3)) currentControl = 0;
        Log.Info("current control : " + currentControl);
        switch (currentControl)
        {
            case 0:
                setSimpleButtonsControls();
                if (autoRaceFeatureIntegrated) setAutoRace(false);
                break;
            case 1: setSteeringControls(); break;
            case 2: setAccelerometerControls(); break;
            case 3: setAutoRace(true); break;
        }
    }

    public void setSimpleButtonsControls()
    {
        VehicleSettings.SteerWithWheel = false;
        VehicleSettings.SteerByTilt = false;
        SetIcon(steering);
    }

    public void setSteeringControls()
    {
        VehicleSettings.SteerWithWheel = true;
        VehicleSettings.SteerByTilt = false;
        SetIcon(mobileTilt);
    }

    public void setAccelerometerControls()
    {
        VehicleSettings.SteerWithWheel = false;
        VehicleSettings.SteerByTilt = true;
        SetIcon(simpleuttons);
    }

    public void setAutoRace(bool isAutoRace)
    {
        raceButton?.SetActive(!isAutoRace);
        secondBreakButton?.SetActive(isAutoRace);
        this.isAutoRace = isAutoRace;
    }

    private void SetIcon(Texture? icon)
    {
        if (controlImage != null) controlImage.Texture = icon;
    }
}
