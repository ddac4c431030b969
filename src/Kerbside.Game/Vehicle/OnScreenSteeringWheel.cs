using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The on-screen steering wheel, shown in the wheel scheme (the scheme button shows and hides it); dragging across it sideways steers, and it
/// springs back to straight when let go.
/// </summary>
public sealed class OnScreenSteeringWheel : Component
{
    /// <summary>Degrees the wheel image turns at full lock.</summary>
    public float maxAngle = 180f;
    /// <summary>Centring speed when released, steer units per second.</summary>
    public float returnSpeed = 3f;
    public SceneObject? wheelImage;

    private float _steer;
    private Button? _button;

    protected override void OnFirstFrame() => _button = GetComponent<Button>();

    // Hidden with its scheme: let go of the wheel so the car does not keep the last lock.
    protected override void OnDeactivate()
    {
        _steer = 0f;
        if (Runtime.FindWithTag("Player")?.GetComponent<VehicleController>() is { } vc) vc.uiSteerInput = 0f;
    }

    protected override void OnFrame()
    {
        if (!VehicleSettings.SteerWithWheel) return;
        if (_button is { IsPressed: true })
        {
            var r = (wheelImage?.GetComponent<UiRect>() ?? GetComponent<UiRect>())?.ScreenRect;
            if (r is Rect rect && rect.Width > 0)
            {
                float cx = rect.X + rect.Width / 2;
                _steer = Math.Clamp((Input.MousePosition.X - cx) / (rect.Width / 2), -1f, 1f);
            }
        }
        else _steer = MathUtil.MoveTowards(_steer, 0f, returnSpeed * Time.UnscaledDeltaTime);

        var vc = Runtime.FindWithTag("Player")?.GetComponent<VehicleController>();
        if (vc != null) vc.uiSteerInput = _steer;
        if (wheelImage != null) wheelImage.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, _steer * maxAngle * MathUtil.Deg2Rad);
    }
}
