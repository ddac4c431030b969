using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>One level button: locked (not interactable, lock shown) or unlocked.</summary>
public sealed class LevelSelectionButton : Component
{
    public SceneObject? Lock;
    /// <summary>The level this button starts (zero-based), whose best run it shows.</summary>
    public int levelNo;
    /// <summary>The stars of the best run and its time; hidden while the level is locked.</summary>
    public Progress.StarRow? stars;
    public TextLabel? bestText;
#pragma warning disable CS0169, IDE0051 // kept for the scene layout; nothing reads it
    private TextLabel? t;
#pragma warning restore CS0169, IDE0051

    public void LockButton() => SetState(false);
    public void UnlockButton() => SetState(true);

    private void SetState(bool unlocked)
    {
        if (GetComponent<Button>() is Button b) b.Interactable = unlocked;
        if (GetComponent<Toggle>() is Toggle tg) tg.Interactable = unlocked;
        Lock?.SetActive(!unlocked);
        string key = Progress.BestTimes.LevelKey(levelNo);
        if (stars != null)
        {
            stars.SceneObject.SetActive(unlocked);
            stars.Shown = Progress.BestTimes.Stars(Prefs, key);
        }
        if (bestText != null)
            bestText.Text = unlocked && Progress.BestTimes.Best(Prefs, key) is int best ? "Best " + Progress.BestTimes.Format(best) : "";
    }
}
