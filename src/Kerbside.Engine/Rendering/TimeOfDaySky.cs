namespace Kerbside.Engine.Rendering;

/// <summary>The day/night sky: an hour of day (0..24) that drives the sun, ambient light, fog and the sky gradient.</summary>
public sealed class TimeOfDaySky : Component
{
    public float Hour = 13f;

    protected override void OnFrame() => Apply();
    protected override void OnFirstFrame() => Apply();

    /// <summary>Writes the hour's lighting into the runtime's render settings.</summary>
    public void Apply() => SkyModel.Apply(Hour, Runtime.Render);
}
