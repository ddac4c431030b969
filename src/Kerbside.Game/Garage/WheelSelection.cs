/*
 * Activating the panel parks the camera at the wheels, reads the selected vehicle and puts its
 * stored wheel set on. A button press shows its set at once, then either selects an owned set or
 * tries to buy a locked one. Only an owned or newly bought set is stored, under a key that starts
 * with the vehicle number. Deactivating the panel gives the camera back and restores the stored
 * set, which undoes a mere try-on.
 */
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Garage;

/// <summary>The wheel panel: tries wheel sets on the selected car, buys locked ones on the spot, parks the camera close.</summary>
public sealed class WheelSelection : Component
{
    public Material[] wheelMat = Array.Empty<Material>();
    public Texture?[] Wheels = Array.Empty<Texture?>();
    public Button[] buttons = Array.Empty<Button>();
    public SceneObject? PlayBtn;
    public SceneObject? NoCoins;
    public DragMouseOrbitDefault? Cam;
    public SceneObject? WheelCamTransform;
    public int SelectedWheel;
    public TextLabel? coins;

    private int _vehicle;

    protected override void OnActivate()
    {
        if (Cam != null)
        {
            // The orbit component stays off while the panel is open, and OnDeactivate turns it on
            // again.
            Cam.Enabled = false;
            if (Cam.GetComponent<Camera>() is Camera c) c.FieldOfView = 71f;
            if (WheelCamTransform != null)
                Cam.Transform.SetPositionAndRotation(WheelCamTransform.Transform.Position, WheelCamTransform.Transform.Rotation);
        }
        // This must run first: it sets _vehicle and SelectedWheel, which the next call puts on the
        // car.
        SelectedVehicle();
        _SelectedWheel();
    }

    protected override void OnDeactivate()
    {
        // The camera may already be destroyed when this panel is deactivated, so that is checked
        // before it is touched.
        if (Cam != null && !Cam.IsDestroyed)
        {
            Cam.Enabled = true;
            if (Cam.GetComponent<Camera>() is Camera c) c.FieldOfView = 60f;
        }
        // A set that was only tried on (not bought) must not stay on the car for the drive.
        int stored = Prefs.GetInt(_vehicle + "SelectedWheel", 0);
        PutOn(_vehicle, stored);
        NoCoins?.SetActive(false);
    }

    public void SelectedVehicle()
    {
        _vehicle = Prefs.GetInt("SelectedVehicle", 0);
        foreach (var b in buttons)
            if (b.GetComponent<LockController>() is LockController lk)
            {
                // The lock's key is built from this number, so it has to change before Unlock
                // reads ownership.
                lk.vehicleNumer = _vehicle;
                // Refresh now that the key names this vehicle (the button may have refreshed for the previous one).
                Prefs.SetInt(_vehicle + lk.prefix + "0", 1);
                lk.Unlock();
            }
        // With nothing stored this gives 0, the set that was just marked as owned.
        SelectedWheel = Prefs.GetInt(_vehicle + "SelectedWheel", 0);
    }

    public void _SelectedWheel()
    {
        PutOn(_vehicle, SelectedWheel);
        Frame(SelectedWheel);
        if (SelectedWheel >= 0 && SelectedWheel < buttons.Length) buttons[SelectedWheel].GetComponent<LockController>()?.Unlock();
    }

    public void WheelSelectionButtonPressed(int i)
    {
        SoundController.Instance?.ButtonSound();
        if (i < 0 || i >= buttons.Length) return;
        int v = Prefs.GetInt("SelectedVehicle", 0);
        // The set goes on before the lock is checked, so a locked one can be seen on the car even
        // when the coins fall short.
        PutOn(v, i);
        Frame(i);
        var lk = buttons[i].GetComponent<LockController>();
        if (lk != null && lk.islocked)
        {
            PlayBtn?.SetActive(false);
            // With 500 coins and a price of 300 the purchase leaves 200; with 299 coins nothing is
            // charged or stored and NoCoins appears.
            if (Prefs.GetInt("TotalCoins", 0) >= lk.price && lk.Purchase())
            {
                if (coins != null) coins.Text = Prefs.GetInt("TotalCoins", 0).ToString();
                SelectedWheel = i;
                Prefs.SetInt(v + "SelectedWheel", i);
                NoCoins?.SetActive(false);
            }
            else NoCoins?.SetActive(true);
        }
        else
        {
            SelectedWheel = i;
            // Vehicle 1 with set 2 stores 2 under "1SelectedWheel", so each car remembers its own
            // wheels.
            Prefs.SetInt(v + "SelectedWheel", i);
            PlayBtn?.SetActive(true);
            NoCoins?.SetActive(false);
        }
    }

    private void PutOn(int vehicle, int set)
    {
        // Materials are indexed by vehicle and textures by set; an index outside either array
        // leaves the car as it is.
        if (vehicle < 0 || vehicle >= wheelMat.Length || set < 0 || set >= Wheels.Length) return;
        wheelMat[vehicle].MainTexture = Wheels[set];
        // The emission map changes along with the main texture, or the previous set's image would
        // remain in the glow.
        wheelMat[vehicle].SetTexture("_EmissionMap", Wheels[set]);
    }

    private void Frame(int chosen)
    {
        // Only the chosen button gets false, which ButtonFrame shows as an outline; the others are
        // filled.
        for (int j = 0; j < buttons.Length; j++)
            if (buttons[j].GetComponent<ButtonFrame>() is ButtonFrame f) f.FillCenter = j != chosen;
    }
}
