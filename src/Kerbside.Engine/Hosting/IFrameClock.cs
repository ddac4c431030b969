namespace Kerbside.Engine.Hosting;

/// <summary>The wall clock the real-time loop measures frames by and waits on; tests give it a fake one.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary start; never goes backwards.</summary>
    double Now { get; }

    /// <summary>Waits about <paramref name="seconds"/> (the frame-rate cap and the paused window wait here).</summary>
    void Sleep(double seconds);
}
