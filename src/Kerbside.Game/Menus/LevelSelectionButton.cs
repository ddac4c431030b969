using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>One level button: locked (not interactable, lock shown) or unlocked.</summary>
public sealed class LevelSelectionButton : Component
{
    public SceneObject? Lock;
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
    }
}
