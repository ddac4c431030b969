/*
 * Drives the garage on the main menu without a window: buying and choosing cars, paint, wheel sets
 * and the display camera. GarageWith writes coins and other stored values, then loads the menu, so
 * its start-up code meets them as a returning player's would. The tests click objects by name,
 * then compare three things that must agree: the stored preferences, what Find can see, and the
 * materials and camera in the scene. Ownership is stored per item, as in "0Vehicle1" for car 1,
 * and wheel keys start with the car's number, as in "1Wheel1" for set 1 on car 1.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Content;
using Kerbside.Game.Garage;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Menus;

public class GarageTests
{
    /// <summary>
    /// Coins and setup are stored before MainMenu loads, because the garage picks its opening car
    /// and paint while starting; values set afterwards reach only code that reads them later. The
    /// two steps let that start-up finish. The caller owns the returned game and must dispose it.
    /// </summary>
    private static KerbsideGame GarageWith(int coins, Action<KerbsideGame>? setup = null)
    {
        var game = MenuTestKit.StartAtSplash();
        game.Prefs.SetInt("TotalCoins", coins);
        // Runs after the coins are written, so a setup may also replace them.
        setup?.Invoke(game);
        game.LoadScene("MainMenu");
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Takes a null from Find as "not shown". A name that matches nothing gives false too, so the
    /// names used here must stay in step with those in the scene.
    /// </summary>
    private static bool Active(KerbsideGame g, string name) => g.Find(name) != null;

    [Fact]
    public void Purchase_WithExactlyEnoughCoins_LeavesZeroAndSelectsTheCar()
    {
        // Read from the catalogue rather than written as a number, so the boundary stays exact
        // when prices change.
        int price = CarCatalog.Cars[1].Price;
        using var game = GarageWith(price);
        game.ClickThroughAds("NextCarButton");
        Assert.False(Active(game, "PlayButton"));          // a locked car cannot be driven
        Assert.Equal(0, game.Prefs.GetInt("SelectedVehicle"));
        game.ClickThroughAds("BuyButton");
        Assert.True(Active(game, "AreYouSureDialog"));
        // N0 puts in the current culture's group separators, so the expected text and the dialogue
        // must be formatted under the same culture. Only the start is compared because the body
        // may go on after it.
        Assert.StartsWith($"It costs {price:N0} coins.", game.Find("AreYouSureDialogBody")!.GetComponent<TextLabel>()!.Text);
        game.ClickThroughAds("BuyYesButton");
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, game.Prefs.GetInt("0Vehicle1"));
        Assert.Equal(1, game.Prefs.GetInt("SelectedVehicle"));
        Assert.Equal("0", game.Find("CoinsText")!.GetComponent<TextLabel>()!.Text);
        Assert.True(Active(game, "PlayButton"));
        Assert.False(Active(game, "BuyButton"));

        // Pressing yes again (a double click) neither charges nor goes below zero.
        game.Prefs.SetInt("TotalCoins", price);
        // The purse was filled with a full price again, so only ownership of the car can stop a
        // second charge; with 0 coins left, a plain lack of money would give the same result. The
        // handler is called directly because the click that bought the car also closed the sale.
        game.Runtime.FindComponent<VehicleSelection>()!.yesPressed();
        Assert.Equal(price, game.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void Purchase_OneCoinShort_OpensNotEnoughAndChangesNothing()
    {
        int price = CarCatalog.Cars[1].Price;
        // One below the price is the nearest failing case: together with the exact price in the
        // test above it pins the comparison to "coins >= price".
        using var game = GarageWith(price - 1);
        game.ClickThroughAds("NextCarButton");
        game.ClickThroughAds("BuyButton");
        Assert.True(Active(game, "NotEnoughCoinsDialog"));
        Assert.False(Active(game, "AreYouSureDialog"));
        Assert.StartsWith($"It costs {price:N0} coins and you have {price - 1:N0}.", game.Find("NotEnoughCoinsDialogBody")!.GetComponent<TextLabel>()!.Text);
        // Even a confirmation reached some other way cannot overspend.
        game.Runtime.FindComponent<VehicleSelection>()!.yesPressed();
        Assert.Equal(price - 1, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, game.Prefs.GetInt("0Vehicle1"));
        game.ClickThroughAds("NotEnoughOkButton");
        Assert.False(Active(game, "NotEnoughCoinsDialog"));
    }

    [Fact]
    public void LeavingOnALockedCar_KeepsTheLastOwnedCarSelected()
    {
        // Browsing goes 2, 3, 2, 1, 0 while the stored selection reads 2, 2, 2, 2, 0: it follows
        // only onto owned cars. Car 0 counts as owned although no ownership key is stored for it.
        using var game = GarageWith(0, g => { g.Prefs.SetInt("0Vehicle2", 1); g.Prefs.SetInt("SelectedVehicle", 2); });
        var sel = game.Runtime.FindComponent<VehicleSelection>()!;
        Assert.Equal(2, sel.currentIndex);                 // the garage opens on the car the player drives
        game.ClickThroughAds("NextCarButton");                        // car 3, not owned
        Assert.Equal(2, game.Prefs.GetInt("SelectedVehicle"));
        game.ClickThroughAds("PrevCarButton");
        game.ClickThroughAds("PrevCarButton");                        // car 1, not owned
        Assert.Equal(2, game.Prefs.GetInt("SelectedVehicle"));
        game.ClickThroughAds("PrevCarButton");                        // car 0, owned
        Assert.Equal(0, game.Prefs.GetInt("SelectedVehicle"));
        // Car 0 is the first, and the list does not wrap round, so there is no button to go
        // further back.
        Assert.False(Active(game, "PrevCarButton"));
    }

    [Fact]
    public void PaintSliders_OpenAtTheShownCarsColour_BeforeAnyIsStored_AndAtTheStoredOneAfter()
    {
        using var game = GarageWith(0);
        var body = ApplyVehicleColor.BodyMaterials(game.Runtime).First().Color;
        // Guards the comparison below: with a black car, sliders left at zero would match without
        // ever having been set.
        Assert.False(body.R == 0 && body.G == 0 && body.B == 0);
        game.ClickThroughAds("PaintButton");
        // These look the slider up at each call, so they give its value at that moment, and they
        // need the panel open for Find to see it.
        float R() => game.Find("RedSlider")!.GetComponent<Slider>()!.Value;
        float G() => game.Find("GreenSlider")!.GetComponent<Slider>()!.Value;
        float B() => game.Find("BlueSlider")!.GetComponent<Slider>()!.Value;
        Assert.Equal((body.R, body.G, body.B), (R(), G(), B()));
        // Nothing changed colour by opening the panel.
        Assert.Equal(body, ApplyVehicleColor.BodyMaterials(game.Runtime).First().Color);

        game.Prefs.SetFloat("RedColor", 0.1f); game.Prefs.SetFloat("GreenColor", 0.2f); game.Prefs.SetFloat("BlueColor", 0.3f);
        // The sliders take the stored colour when the panel opens, so it has to be closed by this
        // click and opened again by the next.
        game.ClickThroughAds("PaintButton");
        game.ClickThroughAds("PaintButton");
        Assert.Equal((0.1f, 0.2f, 0.3f), (R(), G(), B()));
    }

    [Fact]
    public void Paint_RecoloursShownBody_PersistsAndIsAppliedOnTheNextStart()
    {
        using var game = GarageWith(0);
        game.ClickThroughAds("PaintButton");
        Assert.True(Active(game, "PaintPanel"));
        // No frame is stepped between moving the sliders and the checks, so both the material and
        // the stored values must be updated as the value changes.
        game.Find("RedSlider")!.GetComponent<Slider>()!.Value = 0.25f;
        game.Find("GreenSlider")!.GetComponent<Slider>()!.Value = 0.5f;
        game.Find("BlueSlider")!.GetComponent<Slider>()!.Value = 0f;
        var body = game.FindWithTag("VehicleBody")!.GetComponent<MeshRenderer>()!.Materials[0];
        Assert.Equal(0.25f, body.Color.R);
        Assert.Equal(0.5f, body.Color.G);
        // There are sliders for three channels only; alpha has to stay 1 or the body would no
        // longer be opaque.
        Assert.Equal(1f, body.Color.A);
        Assert.Equal(0.25f, game.Prefs.GetFloat("RedColor"));
        Assert.Equal(0.5f, game.Prefs.GetFloat("GreenColor"));

        // Any scene with an ApplyVehicleColor puts the stored colour on its car.
        game.Runtime.Scenes.Register("PaintCheck", _ =>
        {
            var parts = Content.CarModels.Build(0);
            parts.Body.Tag = "VehicleBody";
            new SceneObject("Paint").AddComponent<ApplyVehicleColor>();
        });
        game.LoadScene("PaintCheck");
        // The component gets a frame to run before the material is read.
        game.Step();
        var applied = game.FindWithTag("VehicleBody")!.GetComponent<MeshRenderer>()!.Materials[0];
        Assert.Equal(new Color(0.25f, 0.5f, 0f, 1f), applied.Color);
    }

    [Fact]
    public void StoredPaint_IsOnTheGarageCarAtStart_AndOnEachCarBroughtOut()
    {
        using var game = GarageWith(0, g =>
        {
            g.Prefs.SetFloat("RedColor", 0.9f); g.Prefs.SetFloat("GreenColor", 0.5f); g.Prefs.SetFloat("BlueColor", 0.1f);
        });
        var painted = new Color(0.9f, 0.5f, 0.1f, 1f);
        Assert.Equal(painted, game.FindWithTag("VehicleBody")!.GetComponent<MeshRenderer>()!.Materials[0].Color);
        game.ClickThroughAds("NextCarButton");
        var shown = game.Runtime.FindAllWithTag("VehicleBody");
        // Bringing out a car must take the previous body away. If both stayed, a lookup by tag
        // could return the old one and paint or check the wrong car.
        Assert.Single(shown);
        Assert.Equal(painted, shown[0].GetComponent<MeshRenderer>()!.Materials[0].Color);
    }

    [Fact]
    public void ApplyVehicleColor_WithNothingStored_LeavesTheAuthoredColour()
    {
        // Relies on a new headless game having no paint keys. Missing keys must mean "leave the
        // car alone"; read as three zeros they would turn it black.
        using var game = MenuTestKit.StartAtSplash();
        game.Runtime.Scenes.Register("PaintCheck", _ =>
        {
            var parts = Content.CarModels.Build(1);
            parts.Body.Tag = "VehicleBody";
            new SceneObject("Paint").AddComponent<ApplyVehicleColor>();
        });
        game.LoadScene("PaintCheck");
        game.Step();
        var m = game.FindWithTag("VehicleBody")!.GetComponent<MeshRenderer>()!.Materials[0];
        Assert.Equal(CarCatalog.Cars[1].DefaultColor, m.Color);
    }

    [Fact]
    public void WheelSets_AreBoughtPerVehicle_AndTheCameraParksWhileThePanelIsOpen()
    {
        int price = GarageCatalog.WheelSets[1].Price;
        // Car 1 is already owned so that it can be brought out later without spending, and the
        // coins cover exactly one wheel set, leaving 0 for the refusal on that car.
        using var game = GarageWith(price, g => g.Prefs.SetInt("0Vehicle1", 1));
        var cam = game.Find("GarageCamera")!;
        game.ClickThroughAds("WheelButton");
        Assert.Equal(71f, cam.GetComponent<Camera>()!.FieldOfView);
        // The orbit script must be off while the panel is open, or it would go on moving the
        // camera away from the wheel pose.
        Assert.False(cam.GetComponent<Cameras.DragMouseOrbitDefault>()!.Enabled);

        game.ClickThroughAds("WheelSet1");
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, game.Prefs.GetInt("0Wheel1"));
        Assert.Equal(1, game.Prefs.GetInt("0SelectedWheel"));
        // Materials are indexed by car and textures by wheel set, so this reads "car 0 wears set
        // 1". Assert.Same compares references, so an equal copy of the texture would not do.
        Assert.Same(GarageCatalog.WheelTextures[1], GarageCatalog.WheelMaterials[0].MainTexture);
        // The click that buys a set does not yet offer to drive; choosing the set once it is owned
        // does.
        Assert.False(Active(game, "WheelPlayButton"));
        game.ClickThroughAds("WheelSet1");                            // owned now: chosen again, no charge
        Assert.True(Active(game, "WheelPlayButton"));
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));

        // The next car has its own wheel keys: set 1 is still for sale there.
        game.ClickThroughAds("WheelButton");
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView);
        game.ClickThroughAds("NextCarButton");
        game.ClickThroughAds("WheelButton");
        game.ClickThroughAds("WheelSet1");
        Assert.True(Active(game, "WheelNoCoins"));
        Assert.Equal(0, game.Prefs.GetInt("1Wheel1"));
        Assert.Equal(0, game.Prefs.GetInt("1SelectedWheel"));
        // Closing the panel puts the stored set back on, so an unbought set is not driven.
        game.ClickThroughAds("WheelButton");
        // Car 1 has 0 stored as its selected wheel, so closing the panel must return its material
        // to texture 0 after the refused set 1.
        Assert.Same(GarageCatalog.WheelTextures[0], GarageCatalog.WheelMaterials[1].MainTexture);
    }

    [Fact]
    public void GarageCamera_StartsOrbitingTheCar_NotParkedAtTheWheelPose()
    {
        using var game = GarageWith(0);
        // Some extra frames, so that a script pulling the camera to the wheel pose after start-up
        // would show.
        game.Step(10);
        var cam = game.Find("GarageCamera")!;
        Assert.True(cam.GetComponent<Cameras.DragMouseOrbitDefault>()!.Enabled);
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(7.5f, System.Numerics.Vector3.Distance(cam.Transform.Position, MainMenuScene.DisplaySpot), 2);
        Assert.True(cam.Transform.Position.Y > MainMenuScene.DisplaySpot.Y);
        Assert.True(cam.Transform.Position.X > 0 && cam.Transform.Position.Z < 0, $"camera at {cam.Transform.Position}");   // where the scene put it, front right
    }

    [Fact]
    public void PanelButtons_ToggleAndExcludeEachOther()
    {
        using var game = GarageWith(0);
        // Menus here is the static helper class in this namespace, which reaches the menu
        // component behind the buttons.
        var menu = Menus.CustomMainMenuButtonsOf(game);
        game.ClickThroughAds("PaintButton");
        game.ClickThroughAds("PaintButton");
        Assert.False(Active(game, "PaintPanel"));
        game.ClickThroughAds("PaintButton");
        game.ClickThroughAds("WheelButton");
        Assert.False(Active(game, "PaintPanel"));
        Assert.True(Active(game, "WheelPanel"));
        // The component's flags have to agree with the panels on screen, since a stale flag would
        // make the next click on that button toggle the wrong way.
        Assert.False(menu.paintval);
        Assert.True(menu.wheelVal);
    }
}
