/*
 * Follows the player through the menus and checks how LoadingManager moves between scenes.
 * MenuTestKit starts a game at the splash scene, after which the loader is reached through its
 * static Instance; tests request a scene or click to it, wait until it is active, then step a
 * little before reading state. Results are read from preferences and from named scene objects,
 * where level names count from 1 and the stored SelectedLevel counts from 0.
 */
using Kerbside.Engine.UI;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Tests.Menus;

public class SceneFlowTests
{
    [Fact]
    public void Player_ClicksFromSplashToCareerLevelAndToFreeRoam()
    {
        using var game = MenuTestKit.StartAtSplash();
        var loader = LoadingManager.Instance!;
        var targets = new List<string>();
        // Replaces the ad attempt with a recorder that notes the target scene at the moment the
        // loader would try an ad.
        loader.InterstitialAttempt = () => targets.Add(loader.SceneToLoad);

        MenuTestKit.WaitFor(game, "MainMenu");
        game.Step(2);
        Assert.False(loader.loadingScreen!.ActiveSelf);

        game.ClickThroughAds("PlayButton");
        game.ClickThroughAds("CareerButton");
        // The loading screen shows as soon as the click asks for the scene, before any waiting.
        Assert.True(loader.loadingScreen.ActiveSelf);
        MenuTestKit.WaitFor(game, "LevelSelection");
        game.Step(2);
        Assert.Equal(1, game.Prefs.GetInt("SelectedCareer"));
        Assert.Equal(1, game.Prefs.GetInt("UnlockedLevels"));
        Assert.True(game.Find("Level1")!.GetComponent<Button>()!.Interactable);
        Assert.False(game.Find("Level2")!.GetComponent<Button>()!.Interactable);
        Assert.True(game.Find("Level2")!.FindChild("Lock")!.ActiveSelf);
        game.ClickThroughAds("Level1");
        game.ClickThroughAds("LevelNextButton");
        MenuTestKit.WaitFor(game, "Gameplay");
        // The default of -1 keeps a missing key apart from a stored 0, which is the first level.
        Assert.Equal(0, game.Prefs.GetInt("SelectedLevel", -1));

        // The same loader reference is used after several scene switches, so it has to outlive the
        // scenes it loads.
        loader.LoadScene("MainMenu");
        MenuTestKit.WaitFor(game, "MainMenu");
        game.Step(2);
        game.ClickThroughAds("FreeRoamButton");
        MenuTestKit.WaitFor(game, "Gameplay");
        // Free roam clears a career left from the earlier run, or the drive would start a career level.
        Assert.Equal(0, game.Prefs.GetInt("SelectedCareer", -1));
        Assert.Equal(1, game.Prefs.GetInt("isFreeMode"));

        // The loader tried an ad for every switch except those into "Gameplay".
        Assert.Equal(new[] { "MainMenu", "LevelSelection", "MainMenu" }, targets);
    }

    [Fact]
    public void SecondRequestDuringLoad_IsIgnored()
    {
        using var game = MenuTestKit.StartAtSplash();
        var loader = LoadingManager.Instance!;
        int attempts = 0;
        loader.InterstitialAttempt = () => attempts++;
        loader.LoadScene("LevelSelection");
        // Asked for while the first load is still running: the target stays LevelSelection and no
        // second ad attempt is made. The later steps show that the refused request was not merely
        // queued.
        loader.LoadScene("MainMenu");
        Assert.Equal("LevelSelection", loader.SceneToLoad);
        Assert.Equal(1, attempts);
        MenuTestKit.WaitFor(game, "LevelSelection");
        game.Step(5);
        Assert.Equal("LevelSelection", game.ActiveSceneName);
        Assert.Single(game.Runtime.FindComponents<LoadingManager>(true));
    }

    [Theory]
    [InlineData(0.456f, "45%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Progress_ShowsTruncatedPercentAndFill(float fraction, string text)
    {
        using var game = MenuTestKit.StartAtSplash();
        var loader = LoadingManager.Instance!;
        // The text drops the fraction, so 0.456 gives 45% and not 46%, while the bar keeps the
        // exact 0.456.
        loader.ShowProgress(fraction);
        Assert.Equal(text, loader.progressText!.Text);
        Assert.Equal(fraction, loader.progressBar!.FillAmount);
    }

    [Fact]
    public void LoadingBar_AdvancesWhileTheMenuIsBuilt()
    {
        using var game = MenuTestKit.StartAtSplash();
        var loader = LoadingManager.Instance!;
        var seen = new HashSet<float>();
        loader.LoadScene("MainMenu");
        // Samples the bar before each step, for at most ten steps, and stops once the menu is
        // active. One value strictly between 0 and 1 is enough to show that it moved during the
        // load.
        for (int i = 0; i < 10 && game.ActiveSceneName != "MainMenu"; i++) { seen.Add(loader.progressBar!.FillAmount); game.Step(); }
        Assert.Contains(seen, f => f > 0 && f < 1);
    }

    [Fact]
    public void SecondLoader_RemovesItselfAndTheFirstStaysInCharge()
    {
        using var game = MenuTestKit.StartAtSplash();
        var first = LoadingManager.Instance!;
        var extra = new Kerbside.Engine.Scenes.SceneObject("LateLoader");
        extra.AddComponent<LoadingManager>();
        // The duplicate is only expected to be gone after a frame has run.
        game.Step();
        Assert.Same(first, LoadingManager.Instance);
        Assert.True(extra.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void LevelSelection_OpensOnTheHighestUnlockedLevel_AndDriveStartsIt(int unlocked, int expected)
    {
        using var game = MenuTestKit.StartAtSplash();
        // The stored count becomes a zero-based index: 4 unlocked opens index 3, shown as Level4.
        // A stored 0 still opens index 0, the same as 1.
        game.Prefs.SetInt("UnlockedLevels", unlocked);
        LoadingManager.Instance!.LoadScene("LevelSelection");
        MenuTestKit.WaitFor(game, "LevelSelection");
        game.Step(2);
        // Checks ten tiles, so a second highlighted tile fails as surely as a missing one.
        for (int j = 1; j <= 10; j++) Assert.Equal(j == expected + 1, game.Find($"Level{j}")!.FindChild("Highlight")!.ActiveSelf);
        game.ClickThroughAds("LevelNextButton");
        MenuTestKit.WaitFor(game, "Gameplay");
        Assert.Equal(expected, game.Prefs.GetInt("SelectedLevel", -1));
    }

    [Fact]
    public void LevelSelection_ShowcaseCameraCirclesTheCarWhenLeftAlone_AndADragTurnsIt()
    {
        using var game = MenuTestKit.StartAtSplash();
        LoadingManager.Instance!.LoadScene("LevelSelection");
        MenuTestKit.WaitFor(game, "LevelSelection");
        game.Step(2);
        var cam = Kerbside.Engine.Rendering.Camera.FindMain(game.Runtime)!.Transform;
        var pivot = game.Find("ShowcasePivot")!.Transform.Position;
        // Reads the camera's position anew at each call, relative to the fixed pivot.
        System.Numerics.Vector3 Offset() => cam.Position - pivot;
        var start = Offset();
        game.RunFor(15f);
        var idle = Offset();
        Assert.True(System.Numerics.Vector3.Distance(start, idle) > 0.5f, "the camera did not circle while left alone");
        // An unchanged distance from the pivot tells circling apart from drifting away.
        Assert.Equal(start.Length(), idle.Length(), 1);
        // A drag across the open space between the tiles and the buttons.
        var from = new System.Numerics.Vector2(640, 670);
        game.Input.SetMousePosition(from);
        game.Step(1);
        // Makes sure the drag starts on the background; over a control it would test something
        // else.
        Assert.Equal("Background", game.Runtime.Ui.HitTest(from)?.SceneObject.Name);
        game.Input.HoldMouse(Kerbside.Engine.Input.MouseButton.Left);
        // Moves 10 pixels a frame, from x = 640 to 440, so the camera sees a drag spread over
        // twenty frames and not one jump.
        for (int i = 1; i <= 20; i++) { game.Input.SetMousePosition(from + new System.Numerics.Vector2(-10 * i, 0)); game.Step(1); }
        game.Input.ReleaseMouse(Kerbside.Engine.Input.MouseButton.Left);
        game.RunFor(0.5f);
        Assert.True(System.Numerics.Vector3.Distance(idle, Offset()) > 0.5f, "the drag did not turn the camera");
    }

    [Fact]
    public void LevelSelection_UnlocksStoredCountAndBackKeyReturns()
    {
        using var game = MenuTestKit.StartAtSplash();
        // More than the ten levels there are: the selection must stop at index 9, Level10.
        // Clicking Level7 below then stores 6.
        game.Prefs.SetInt("UnlockedLevels", 12);
        LoadingManager.Instance!.LoadScene("LevelSelection");
        MenuTestKit.WaitFor(game, "LevelSelection");
        game.Step(2);
        for (int j = 1; j <= 10; j++) Assert.True(game.Find($"Level{j}")!.GetComponent<Button>()!.Interactable);
        // It opens on the highest unlocked level, within the levels there are.
        Assert.Equal(9, game.Prefs.GetInt("SelectedLevel"));
        Assert.True(game.Find("Level10")!.FindChild("Highlight")!.ActiveSelf);
        game.ClickThroughAds("Level7");
        Assert.Equal(6, game.Prefs.GetInt("SelectedLevel"));
        game.Input.PressKey(Kerbside.Engine.Input.Key.Escape);
        game.Step();
        MenuTestKit.WaitFor(game, "MainMenu");
    }
}
