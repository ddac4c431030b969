using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The control-scheme button: on-screen buttons, on-screen steering wheel, tilt, and optionally auto race. The
/// scheme in force is the one kept in the store, so the settings panel and this button always agree, and a drive
/// starts with the scheme the player chose last.
/// </summary>
public sealed class CarControls : Component
{
    public static CarControls? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<CarControls> _instance = new();

    public bool autoRaceFeatureIntegrated;
    public SceneObject? raceButton;
    public SceneObject? secondBreakButton;
    public bool isAutoRace;
    private int currentControl;
    public ImageWidget? controlImage;
    public Texture? steering;
    public Texture? mobileTilt;
    public Texture? simpleuttons;
    /// <summary>Shown only with the on-screen buttons scheme.</summary>
    public SceneObject?[] steerButtons = Array.Empty<SceneObject?>();
    /// <summary>Shown only with the on-screen wheel scheme.</summary>
    public SceneObject? steeringWheel;

    public int CurrentControl => currentControl;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnFirstFrame() => ApplyScheme(FromStored(StoredScheme));

    // The settings panel may change the stored scheme while a drive is on (it opens over the pause screen).
    protected override void OnFrame()
    {
        int wanted = FromStored(StoredScheme);
        if (wanted != currentControl && !(currentControl == 3 && wanted == 2)) ApplyScheme(wanted);
    }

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
        Prefs.SetInt(SettingsController.ControlSchemeKey, ToStored(currentControl));
    }

    public void setSimpleButtonsControls()
    {
        VehicleSettings.SteerWithWheel = false;
        VehicleSettings.SteerByTilt = false;
        SetIcon(steering);
        ShowControls(buttons: true, wheel: false);
    }

    public void setSteeringControls()
    {
        VehicleSettings.SteerWithWheel = true;
        VehicleSettings.SteerByTilt = false;
        SetIcon(mobileTilt);
        ShowControls(buttons: false, wheel: true);
    }

    public void setAccelerometerControls()
    {
        VehicleSettings.SteerWithWheel = false;
        VehicleSettings.SteerByTilt = true;
        SetIcon(simpleuttons);
        ShowControls(buttons: false, wheel: false);
    }

    public void setAutoRace(bool isAutoRace)
    {
        raceButton?.SetActive(!isAutoRace);
        secondBreakButton?.SetActive(isAutoRace);
        this.isAutoRace = isAutoRace;
    }

    private void ApplyScheme(int index)
    {
        currentControl = index;
        switch (index)
        {
            case 1: setSteeringControls(); break;
            case 2: setAccelerometerControls(); break;
            default: setSimpleButtonsControls(); break;
        }
    }

    private int StoredScheme => Prefs.GetInt(SettingsController.ControlSchemeKey, SettingsController.ButtonsScheme);

    /// <summary>The store keeps the settings panel's numbering (buttons, tilt, wheel); this button cycles buttons, wheel, tilt.</summary>
    private static int FromStored(int stored) => stored switch
    {
        SettingsController.WheelScheme => 1,
        SettingsController.TiltScheme => 2,
        _ => 0,
    };

    private static int ToStored(int control) => control switch
    {
        1 => SettingsController.WheelScheme,
        2 or 3 => SettingsController.TiltScheme,
        _ => SettingsController.ButtonsScheme,
    };

    private void ShowControls(bool buttons, bool wheel)
    {
        foreach (var b in steerButtons) b?.SetActive(buttons);
        steeringWheel?.SetActive(wheel);
    }

    private void SetIcon(Texture? icon)
    {
        if (controlImage != null) controlImage.Texture = icon;
    }
}
