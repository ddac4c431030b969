using Kerbside.Engine.UI;

namespace Kerbside.Game.Core;

/// <summary>
/// The pad on the drive: Start pauses and resumes; the pad steers and drives rather than moving a focus over the
/// HUD. A pad pulled out (or run flat) mid-drive pauses the game and says why, so the car does not drive on unattended.
/// No ad is asked for: the player did not choose to stop. A pad plugged in works at once and the note says so.
/// </summary>
public sealed class GamepadPause : Component
{
    public const string LostText = "Controller disconnected.\nReconnect it, or carry on with the keyboard.";
    public const string BackText = "Controller connected. Resume when you are ready.";

    public SceneObject? pauseScreen;
    /// <summary>
    /// Start presses these as the pointer would, so the press is one of the drive's button presses: a replay of the
    /// drive pauses where it paused, and coming back from one finds the pause screen still up.
    /// </summary>
    public SceneObject? pauseButton, resumeButton;
    /// <summary>
    /// A button no one sees, pressed when the pad goes: the pause for it is then one of the drive's presses like
    /// the others, and a replay watched from that pause comes back to it instead of to a car driving on.
    /// </summary>
    public SceneObject? padLostButton;
    /// <summary>The drive's own HUD: only while it is up is the player driving.</summary>
    public SceneObject? drivingUi;
    /// <summary>Screens that already stop the drive (objective, complete, fail, time up).</summary>
    public SceneObject?[] stopScreens = Array.Empty<SceneObject?>();
    public TextLabel? note;

    protected override void OnFirstFrame() => Runtime.Ui.PadNavigatesOutsideModals = false;

    protected override void OnFrame()
    {
        // A replay takes the player's hands off the drive: the pad neither pauses nor resumes it.
        if (Input.IsPlayingBack) return;
        if (Input.GetPadButtonDown(Engine.Input.PadButton.Start))
        {
            if (Driving()) Press(pauseButton);
            else if (pauseScreen is { ActiveSelf: true }) Press(resumeButton);
        }
        if (note != null && pauseScreen is not { ActiveSelf: true } && note.SceneObject.ActiveSelf) note.SceneObject.SetActive(false);
        if (Input.PadDisconnectedThisFrame && Driving())
        {
            if (padLostButton != null) Press(padLostButton);
            else PadLost();
        }
        else if (Input.PadConnectedThisFrame && note is { SceneObject.ActiveSelf: true }) Show(BackText);
    }

    /// <summary>Bound to <see cref="padLostButton"/>: the pause with its note, and no ad.</summary>
    public void PadLost()
    {
        if (!Driving()) return;
        pauseScreen?.SetActive(true);
        Timer.Instance?.PauseTimer();
        Show(LostText);
        Log.Info("The gamepad was disconnected; the game is paused.");
    }

    private void Press(SceneObject? button) { if (button != null) Runtime.Ui.QueueClick(button); }

    private bool Driving()
    {
        if (drivingUi is not { ActiveInHierarchy: true } || pauseScreen is { ActiveSelf: true }) return false;
        foreach (var s in stopScreens) if (s is { ActiveSelf: true }) return false;
        return true;
    }

    private void Show(string text)
    {
        if (note == null) return;
        note.Text = text;
        note.SceneObject.SetActive(true);
    }
}
