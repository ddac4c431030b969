/*
 * Each panel button closes the other customisation panel and flips its own flag, which then
 * decides whether its panel shows. A second press on the same button therefore closes the panel
 * again. VehicleSelection calls DisableMenu before it changes car, so the wheel panel is switched
 * off while the old car is still the selected one.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>Switches the main menu's panels: career, paint and wheels (one customisation panel at a time).</summary>
public sealed class CustomMainMenuButtons : Component
{
    public static CustomMainMenuButtons? Instance { get => _instance.Value; set => _instance.Value = value; }
    private static readonly RuntimeLocal<CustomMainMenuButtons> _instance = new();

    public SceneObject? colorScreen;
    public SceneObject? WheelScreen;
    public SceneObject? careerSelection;
    public bool paintval;
    public bool wheelVal;

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame()
    {
        colorScreen?.SetActive(false);
        WheelScreen?.SetActive(false);
        // The method is given by name, so renaming DisablePaint means changing this string too.
        ScheduleCall("DisablePaint", 0.01f);
    }

    public void PlayButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        careerSelection?.SetActive(true);
        AdsHandler.Instance?.AdmobOnly();
    }

    public void PaintButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        WheelScreen?.SetActive(false);
        wheelVal = false;
        paintval = !paintval;
        colorScreen?.SetActive(paintval);
    }

    public void WheelButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        colorScreen?.SetActive(false);
        paintval = false;
        wheelVal = !wheelVal;
        WheelScreen?.SetActive(wheelVal);
    }

    public void DisableMenu()
    {
        // The flags are cleared along with the panels; a flag left true would make the next press
        // hide a panel that is already hidden.
        paintval = false;
        wheelVal = false;
        colorScreen?.SetActive(false);
        WheelScreen?.SetActive(false);
    }

    public void DisablePaint() => colorScreen?.SetActive(false);

    /// <summary>
    /// Instance is cleared only if it still points here, so destroying an older menu does not
    /// remove a newer one.
    /// </summary>
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }
}
