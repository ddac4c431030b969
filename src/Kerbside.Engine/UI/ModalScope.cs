namespace Kerbside.Engine.UI;

/// <summary>
/// Marks a screen that owns the keyboard while it is shown (a dialogue, a pause screen, a full-screen ad): Tab and
/// the arrows cycle only its controls, it opens with <see cref="DefaultButton"/> focused, Enter presses the focused
/// control (the default when none is), and the back key presses <see cref="BackButton"/> or runs
/// <see cref="OnBack"/>. With neither, the back key passes on to the game. Where several are shown, the one drawn
/// on top owns the keyboard.
/// </summary>
public sealed class ModalScope : Component
{
    public Button? DefaultButton;
    public Button? BackButton;

    /// <summary>
    /// Whether the pad's left stick moves the focus here as the D-pad does. Off for a screen over something the
    /// sticks drive or fly (a job offer mid-drive, the replay's free camera): there only the D-pad moves it.
    /// </summary>
    public bool SticksMoveFocus = true;

    /// <summary>What the back key does when there is no <see cref="BackButton"/>; true when it used the key.</summary>
    public Func<bool>? OnBack;

    protected override void OnActivate() => Runtime.Ui.AddModal(this);
    protected override void OnDeactivate() => Runtime.Ui.RemoveModal(this);

    /// <summary>Marks <paramref name="screen"/> as modal.</summary>
    public static ModalScope On(SceneObject screen, Button? defaultButton, Button? backButton = null)
    {
        var m = screen.GetComponent<ModalScope>() ?? screen.AddComponent<ModalScope>();
        m.DefaultButton = defaultButton;
        m.BackButton = backButton;
        return m;
    }

    internal bool Contains(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (x == SceneObject) return true;
        return false;
    }

    /// <summary>The back key on this screen; true when it was used here.</summary>
    internal bool Back()
    {
        if (BackButton is { } b && b.Interactable && b.IsActiveAndEnabled) { b.Click(); return true; }
        return OnBack?.Invoke() ?? false;
    }
}
