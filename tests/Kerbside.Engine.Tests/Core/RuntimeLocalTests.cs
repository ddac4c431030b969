/*
 * Checks that values held in a RuntimeLocal, and the VehicleSettings switches, follow the game
 * that owns them. HostWithSingle loads a scene whose Single publishes itself through a
 * RuntimeLocal-backed static. One test steps six such hosts on six threads; the other makes a host
 * on one thread and drives it from another. The worker threads only record what they saw, and the
 * asserts run after Join, because an exception on a raw thread would end the process instead of
 * failing the test.
 */
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Core;

/// <summary>
/// The statics a game keeps (a singleton's instance, the steering switches) belong to that game: games run side by
/// side on other threads see only their own, a host made in one flow and driven from another takes it over, and
/// a game's end clears them.
/// </summary>
public class RuntimeLocalTests
{
    private sealed class Single : Component
    {
        public static Single? Instance { get => _instance.Value; set => _instance.Value = value; }
        private static readonly RuntimeLocal<Single> _instance = new();
        protected override void OnCreate() => Instance = this;
        /// <summary>
        /// Clears the slot only while it still holds this object, so destroying an older one leaves
        /// a newer instance in place.
        /// </summary>
        protected override void OnDestroyed() { if (Instance == this) Instance = null; }
    }

    private static EngineHost HostWithSingle()
    {
        var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ => new SceneObject("Single").AddComponent<Single>());
        host.LoadScene("S");
        return host;
    }

    [Fact]
    public void GamesSideBySide_OnTheirOwnThreads_EachSeeTheirOwnSingletonAndSwitches()
    {
        const int games = 6;
        using var start = new Barrier(games);
        var seen = new (bool OwnSingle, bool OwnWheel, float Sensitivity)[games];
        var threads = Enumerable.Range(0, games).Select(i => new Thread(() =>
        {
            using var host = HostWithSingle();
            // The barrier holds the threads until all six hosts exist, so their writes and steps
            // overlap and a shared static would be overwritten.
            start.SignalAndWait();
            VehicleSettings.SteerWithWheel = i % 2 == 0;
            VehicleSettings.SteeringSensitivity = 1 + i;
            for (int f = 0; f < 30; f++)
            {
                host.Step(1);
                Thread.Yield();
            }
            seen[i] = (Single.Instance?.Runtime == host.Runtime, VehicleSettings.SteerWithWheel == (i % 2 == 0), VehicleSettings.SteeringSensitivity);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(Enumerable.Range(0, games), i => Assert.Equal((true, true, 1f + i), seen[i]));
    }

    [Fact]
    public void HostMadeOnAnotherThread_IsTakenOverByTheFlowThatDrivesIt_AndItsEndClearsItsStatics()
    {
        EngineHost? host = null;
        var maker = new Thread(() => host = HostWithSingle());
        maker.Start();
        maker.Join();
        Assert.Null(GameRuntime.Current);

        host!.Step(1);
        Assert.Same(host.Runtime, GameRuntime.Current);
        Assert.Same(host.Runtime, Single.Instance?.Runtime);
        VehicleSettings.SteeringAssist = 0.2f;

        host.Dispose();
        Assert.Null(GameRuntime.Current);
        Assert.Null(Single.Instance);
        using var next = new EngineHost();
        // A new game starts at 0.7; the 0.2 set above would show here if it had outlived its host.
        Assert.Equal(0.7f, VehicleSettings.SteeringAssist);
    }
}
