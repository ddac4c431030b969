/*
 * Proves that the preferences store survives its writer being killed at arbitrary moments. Every
 * round starts a separate writer process on the same store path, gathers the numbers it prints as
 * acknowledged writes, kills it, then opens the store in this process and compares. The rounds
 * share one file and one baseline, lastAcked, so each child has to continue from what the previous
 * one left on disk.
 */
using System.Diagnostics;
using Kerbside.Engine.Logging;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Tests.Storage;

/// <summary>Kills a child process that writes the store in a loop, many times, and checks what it leaves behind.</summary>
[Trait("Category", "Slow")]
public class StoreCrashTests
{
    private static string WriterDll()
    {
        // tests/Kerbside.Engine.Tests/bin/<config>/<tfm>/ -> tests/Kerbside.StoreWriter/bin/<config>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        // Four parents up from the framework folder: config, bin, the test project, then tests.
        var testsDir = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsDir, "Kerbside.StoreWriter", "bin", config, tfm, "Kerbside.StoreWriter.dll");
        Assert.True(File.Exists(dll), $"The store writer was not built at {dll}.");
        return dll;
    }

    [Fact]
    public void KilledMidWrite_TheStoreAlwaysLoads_AndHoldsTheLastAcknowledgedValue()
    {
        using var folder = new StoreFolder();
        var dll = WriterDll();
        var random = new Random(1234);
        int kills = 0, lastAcked = 0;
        var clock = Stopwatch.StartNew();
        while (kills < 100 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(folder.StorePath);
            using var child = Process.Start(psi)!;
            int acked = 0;
            using var firstAck = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                // ReadLine returns null once the killed child's end of the pipe closes, which ends
                // this thread and lets the Join below return.
                while ((line = child.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, out var v)) { Volatile.Write(ref acked, v); firstAck.Set(); }
            })
            { IsBackground = true };
            reader.Start();
            if (!firstAck.Wait(TimeSpan.FromSeconds(10)))
            {
                child.Kill();
                Assert.Fail("The store writer never reported a write.");
            }
            Thread.Sleep(random.Next(0, 25));
            child.Kill(); // SIGKILL: no finally blocks, no flush
            // Wait for the exit and drain the reader before using acked or opening the store;
            // otherwise acknowledgements still in the pipe would be missed.
            child.WaitForExit();
            reader.Join();
            kills++;
            int reported = Volatile.Read(ref acked);
            Assert.True(reported > lastAcked, "The child made no progress from where the last one stopped.");
            lastAcked = reported;

            var log = new Logger { EchoToConsole = false };
            using var store = FilePreferences.Open(folder.StorePath, log);
            Assert.Empty(log.Errors);
            Assert.Null(store.MovedAsidePath);
            int stored = store.GetInt("Counter");
            // The store may be ahead, because the kill can land after a write but before its line
            // is printed: with 57 reported, 58 passes and 56 fails.
            Assert.True(stored >= reported, $"After kill {kills} the store holds {stored}, older than the acknowledged {reported}.");
            Assert.Equal(stored, (int)store.GetFloat("CounterAsFloat"));
            lastAcked = stored;
        }
        Assert.True(kills >= 40, $"Only {kills} kills fitted in the time.");
    }
}
