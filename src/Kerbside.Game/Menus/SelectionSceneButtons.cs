/*
 * Setup runs once, on the first frame: it hides the loading screen that LoadingManager left up,
 * shows one layout and fills LevelButtons from that layout's children, whose order gives the level
 * numbers. The button handlers then work on that array. The pick is kept both in sLevelNo and in
 * Prefs under "SelectedLevel", and the scene change itself goes through LoadingManager.
 */
using Kerbside.Game.Sound;

namespace Kerbside.Game.Menus;

/// <summary>
/// The level choice: unlocks the first "UnlockedLevels" buttons, opens on the highest of them, stores the picked
/// level and starts it.
/// </summary>
public sealed class SelectionSceneButtons : Component
{
    public SceneObject[] LevelButtons = Array.Empty<SceneObject>();
    public SceneObject?[] LevelButtonStyleParents = Array.Empty<SceneObject?>();
    public int SelectedLevelButtonStyle;
    public int sLevelNo;
    public int TotalLevels = 10;
    public int UnlockedLevelsCount;
    public SceneObject? LevelButtonsParent;

    protected override void OnFirstFrame()
    {
        LoadingManager.Instance?.HideLoading();
        Prefs.SetInt("TotalLevels", 10);
        Prefs.SetInt("SelectedLevel", 0);
        foreach (var p in LevelButtonStyleParents) p?.SetActive(false);
        // The pattern also catches a null entry inside the range. On this path LevelButtons stays
        // as it was, and "SelectedLevel" keeps the 0 written above.
        if (SelectedLevelButtonStyle < 0 || SelectedLevelButtonStyle >= LevelButtonStyleParents.Length
            || LevelButtonStyleParents[SelectedLevelButtonStyle] is not SceneObject parent)
        {
            Log.Error($"Level selection: layout {SelectedLevelButtonStyle} does not exist; no level buttons shown.");
            return;
        }
        LevelButtonsParent = parent;
        parent.SetActive(true);
        TotalLevels = Prefs.GetInt("TotalLevels", 10);
        UnlockedLevelsCount = Prefs.GetInt("UnlockedLevels", 0);
        if (UnlockedLevelsCount == 0)
        {
            // A stored 0 and a missing key both read as 0; either way the first level is opened
            // and the count saved.
            UnlockedLevelsCount = 1;
            Prefs.SetInt("UnlockedLevels", 1);
        }
        var children = parent.Children;
        if (children.Count < TotalLevels)
            Log.Error($"Level selection: layout '{parent.Name}' holds {children.Count} buttons for {TotalLevels} levels.");
        // The smaller count wins, so a layout with 8 children gives 8 buttons for 10 levels and no
        // index runs past the children.
        LevelButtons = new SceneObject[Math.Min(TotalLevels, children.Count)];
        for (int j = 0; j < LevelButtons.Length; j++) LevelButtons[j] = children[j];
        for (int j = 0; j < LevelButtons.Length; j++)
        {
            var b = LevelButtons[j].GetComponent<LevelSelectionButton>();
            if (j < UnlockedLevelsCount) b?.UnlockButton(); else b?.LockButton();
        }
        // Open on the furthest level the player may play, the one a returning player wants next.
        sLevelNo = Math.Clamp(UnlockedLevelsCount, 1, Math.Max(1, LevelButtons.Length)) - 1;
        // The index is zero-based: with 10 buttons, 3 unlocked gives 2, and 12 unlocked gives 9.
        Prefs.SetInt("SelectedLevel", sLevelNo);
        Highlight(sLevelNo);
    }

    public void LevelDidSelected(int no)
    {
        SoundController.Instance?.ButtonSound();
        sLevelNo = no;
        Prefs.SetInt("SelectedLevel", no);
        Highlight(no);
    }

    public void NextButtonPressed()
    {
        SoundController.Instance?.ButtonSound();
        LoadingManager.Instance!.LoadScene("Gameplay");
    }

    /// <summary>
    /// Unlike "Gameplay", a load of "MainMenu" also makes LoadingManager's interstitial attempt.
    /// </summary>
    public void BackButtonPress()
    {
        SoundController.Instance?.ButtonSound();
        LoadingManager.Instance!.LoadScene("MainMenu");
    }

    /// <summary>Shows which level the next button will start (each button's child named "Highlight").</summary>
    private void Highlight(int level)
    {
        for (int j = 0; j < LevelButtons.Length; j++)
            LevelButtons[j].FindChild("Highlight")?.SetActive(j == level);
    }
}
