using System.Diagnostics;
using Kerbside.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine.Raylib;

public sealed partial class RaylibBackend
{
    double IFrameClock.Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // The library's wait sleeps most of the time and spins the last moment, so a capped frame rate holds closely.
    void IFrameClock.Sleep(double seconds)
    {
        if (seconds > 0) RL.WaitTime(seconds);
    }
}
