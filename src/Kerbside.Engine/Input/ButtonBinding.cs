namespace Kerbside.Engine.Input;

/// <summary>One named button: keys and gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public required string Name;
    public List<Key> Keys = new();
    public List<PadButton> Pad = new();
}
