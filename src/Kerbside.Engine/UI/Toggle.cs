namespace Kerbside.Engine.UI;

/// <summary>An on/off control.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    public bool Interactable = true;
    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>The check mark shown while on.</summary>
    public SceneObject? Checkmark;

    /// <summary>Has the keyboard or pad focus (Enter or A flips it).</summary>
    public bool IsFocused { get; internal set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Checkmark?.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the event (scene set-up).</summary>
    public void SetWithoutNotify(bool value) { _isOn = value; Checkmark?.SetActive(value); }

    internal void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Runtime.Ui.RaiseClicked(this);
        IsOn = !IsOn;
    }
}
