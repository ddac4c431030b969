using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Garage;

/// <summary>The garage's vehicle browser, coin display and purchase dialogues.</summary>
public sealed class VehicleSelection : Component
{
    public SceneObject[] vehicles = Array.Empty<SceneObject>();
    public SceneObject? vehiclePos;
    public SceneObject? nextButton;
    public SceneObject? prevButton;
    public SceneObject? areYouSureScreen;
    public SceneObject? notEnoughCoinsScreen;
    /// <summary>The dialogues' lines that state the price (and, when short, the balance).</summary>
    public TextLabel? areYouSureText;
    public TextLabel? notEnoughCoinsText;
    public CustomMainMenuButtons? VehicleMenu;
    public TextLabel? coins;
    public int currentIndex;

    protected override void OnFirstFrame()
    {
        updateCoins();
        // Open on the car the player will drive, so the garage never shows one car while another is selected.
        int stored = Prefs.GetInt("SelectedVehicle", 0);
        currentIndex = stored > 0 && stored < vehicles.Length && IsOwned(stored) ? stored : 0;
        foreach (var v in vehicles) v.SetActive(false);
        if (vehicles.Length == 0) return;
        ShowCurrent();
        prevButton?.SetActive(currentIndex > 0);
        nextButton?.SetActive(currentIndex < vehicles.Length - 1);
    }

    public void updateCoins()
    {
        if (coins != null) coins.Text = Prefs.GetInt("TotalCoins", 0).ToString();
    }

    public void nextButtonPressed()
    {
        if (currentIndex >= vehicles.Length - 1) return;
        VehicleMenu?.DisableMenu();
        vehicles[currentIndex].SetActive(false);
        currentIndex += 1;
        StoreSelection();
        prevButton?.SetActive(true);
        if (currentIndex == vehicles.Length - 1) nextButton?.SetActive(false);
        Lock(currentIndex)?.Unlock();
        ShowCurrent();
    }

    public void prevButtonPressed()
    {
        if (currentIndex <= 0) return;
        VehicleMenu?.DisableMenu();
        vehicles[currentIndex].SetActive(false);
        currentIndex -= 1;
        StoreSelection();
        Log.Error("CurrentVehicle Index in Vehicle selection is" + currentIndex);
        nextButton?.SetActive(true);
        if (currentIndex == 0) prevButton?.SetActive(false);
        Lock(currentIndex)?.Unlock();
        ShowCurrent();
    }

    public void purchaseVehicle()
    {
        var lk = Lock(currentIndex);
        if (lk == null || lk.IsOwned) return;
        int balance = Prefs.GetInt("TotalCoins", 0);
        if (areYouSureText != null) areYouSureText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"It costs {lk.price:N0} coins. It is yours to drive, paint and fit with wheels.");
        if (notEnoughCoinsText != null) notEnoughCoinsText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"It costs {lk.price:N0} coins and you have {balance:N0}. Win levels and jobs to earn more, or watch a short video.");
        if (balance < lk.price) notEnoughCoinsScreen?.SetActive(true);
        else areYouSureScreen?.SetActive(true);
    }

    public void yesPressed()
    {
        var lk = Lock(currentIndex);
        if (lk != null && lk.Purchase()) StoreSelection();
        else if (lk != null && !lk.IsOwned) notEnoughCoinsScreen?.SetActive(true);
        areYouSureScreen?.SetActive(false);
        updateCoins();
    }

    public void noPressed() => areYouSureScreen?.SetActive(false);
    public void okPressed() => notEnoughCoinsScreen?.SetActive(false);

    public void backButtonPressed() => Runtime.Scenes.Load("MainMenu");
    public void playButtonPressed() => Runtime.Scenes.Load("ModeSelection");

    /// <summary>The selection only ever names a car the player owns: stepping onto a locked car keeps the last owned one.</summary>
    private void StoreSelection()
    {
        if (IsOwned(currentIndex)) Prefs.SetInt("SelectedVehicle", currentIndex);
    }

    private bool IsOwned(int index)
    {
        var lk = Lock(index);
        if (lk == null) return true;
        return lk.IsOwned || (lk.vehicleNumer == 0 && lk.id == 0); // the free car, even before its lock has marked it
    }

    private VehicleLockController? Lock(int index)
        => index >= 0 && index < vehicles.Length ? vehicles[index].GetComponent<VehicleLockController>() : null;

    private void ShowCurrent()
    {
        var v = vehicles[currentIndex];
        if (vehiclePos != null) v.Transform.Position = vehiclePos.Transform.Position;
        v.SetActive(true);
        // The cars wait hidden, where the scene's paint pass (active bodies only) cannot reach them: the car
        // brought out gets the stored paint, so every car in the garage wears the one colour.
        Runtime.FindComponent<ApplyVehicleColor>()?.ApplyColor();
    }
}
