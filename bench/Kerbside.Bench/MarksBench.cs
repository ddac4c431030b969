/*
 * Run times four scenes that differ only in what is added beside one kit car, then subtracts the
 * bare car's time to get each addition's cost. Measure builds a fresh host per scene, steps it
 * untimed to warm up, and times single frames. The nested components supply the per-frame load
 * through their OnFrame hooks: marks laid as objects, the same quads written to a mesh, or audio
 * sources with moving pitch. Results go both to the console and to the report.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Content;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// Engine-side frame cost of skid marks and engine notes in a headless runtime: a kit car alone, with 1,200 live
/// marks (four wheels laying one quad a frame for 5 s), with the same quads written into one dynamic mesh, and
/// with four cars' engine notes playing. Prints medians and ratios measured side by side.
/// </summary>
public static class MarksBench
{
    private const int Wheels = 4;
    /// <summary>
    /// Four quads a frame for 300 frames, which is 5 s at 60 fps. It sizes the plain mesh only; the
    /// strips' live count is measured, not set from here.
    /// </summary>
    private const int LiveMarks = 1200;

    // Lays one quad per wheel per frame through the kit's own strip, as skidding wheels do.
    private sealed class MarkLayer : Component
    {
        private readonly SkidMarkStrip[] strips = Enumerable.Range(0, Wheels).Select(_ => new SkidMarkStrip()).ToArray();
        private float z;

        protected override void OnFrame()
        {
            // At 60 fps this moves 18 units a second; the remainder below brings the position back
            // near 0 after 500 units.
            z += 0.3f;
            for (int k = 0; k < Wheels; k++)
                strips[k].Lay(new Vector3(k * 1.6f, 0, z % 500), Quaternion.Identity, 0.11f, new Color(0.04f, 0.04f, 0.04f, 0.7f));
        }
    }

    // The plain form: the same quads in a ring buffer of one dynamic mesh.
    private sealed class PlainMarks : Component
    {
        /// <summary>
        /// Created in OnCreate, so it is there before the first OnFrame writes to it.
        /// </summary>
        private Mesh mesh = null!;
        private int next;
        private float z;

        protected override void OnCreate()
        {
            mesh = new Mesh { Dynamic = true, Vertices = new Vector3[LiveMarks * 4], Uvs = new Vector2[LiveMarks * 4], Indices = new int[LiveMarks * 6] };
            for (int q = 0; q < LiveMarks; q++)
            {
                // Each quad owns four vertices and six indices: quad 1 has v = 4 and i = 6, giving
                // triangles 4, 5, 6 and 6, 7, 4. The indices never change afterwards; quads not
                // yet written have all corners at zero and so no area.
                int v = q * 4, i = q * 6;
                mesh.Indices[i] = v; mesh.Indices[i + 1] = v + 1; mesh.Indices[i + 2] = v + 2;
                mesh.Indices[i + 3] = v + 2; mesh.Indices[i + 4] = v + 3; mesh.Indices[i + 5] = v;
            }
            SceneObject.AddComponent<MeshRenderer>().Mesh = mesh;
        }

        protected override void OnFrame()
        {
            z += 0.3f;
            for (int k = 0; k < Wheels; k++)
            {
                // The wheels share one cursor, so a frame fills four neighbouring slots. After
                // slot 1199 it returns to 0 and overwrites the oldest quad, which happens every
                // 300 frames.
                int v = next * 4;
                var c = new Vector3(k * 1.6f, 0.01f, z % 500);
                mesh.Vertices[v] = c + new Vector3(0.11f, 0, -0.3f);
                mesh.Vertices[v + 1] = c + new Vector3(-0.11f, 0, -0.3f);
                mesh.Vertices[v + 2] = c + new Vector3(-0.11f, 0, 0);
                mesh.Vertices[v + 3] = c + new Vector3(0.11f, 0, 0);
                mesh.Uvs[v] = new(1, 0); mesh.Uvs[v + 1] = new(0, 0); mesh.Uvs[v + 2] = new(0, 1); mesh.Uvs[v + 3] = new(1, 1);
                next = (next + 1) % LiveMarks;
            }
            // Applied once, after all four wheels have written, so the cost is one mesh update per
            // frame.
            mesh.Apply();
        }
    }

    public static void Run(BenchReport report)
    {
        Console.WriteLine("Skid marks and engine notes (headless engine frame: median of 600 frames, best of 5 rounds taken in turn)");
        // The order matters: the results are read back by index further down, with entry 0 as the
        // baseline. The marks scene warms for 320 frames, past the 300 needed to lay 1,200 quads,
        // so timing starts with the marks already built up.
        var setups = new (string Label, Action<SceneObject> Extra, int Warm, Func<EngineHost, int>? Check)[]
        {
            ("kit car alone", _ => { }, 60, null),
            ("kit car + 1,200 live marks", w => new SceneObject("Layer", w).AddComponent<MarkLayer>(), 320, h => h.Runtime.FindComponents<GroundMark>().Count),
            ("kit car + 1,200 quads in one dynamic mesh", w => new SceneObject("Plain", w).AddComponent<PlainMarks>(), 60, null),
            ("kit car + four cars' engine notes", EngineNotes, 60, null),
        };
        var best = setups.Select(_ => double.MaxValue).ToArray();
        var live = new int[setups.Length];
        // Going through all setups within each round spreads a slow spell of the machine over
        // them, instead of loading it onto one.
        for (int round = 0; round < 5; round++)
            for (int k = 0; k < setups.Length; k++)
            {
                var (ms, count) = Measure(setups[k].Extra, setups[k].Warm, setups[k].Check);
                best[k] = Math.Min(best[k], ms);
                live[k] = count;
            }
        for (int k = 0; k < setups.Length; k++)
            Console.WriteLine($"  {setups[k].Label,-44} {best[k]:F4} ms{(setups[k].Check == null ? "" : $" ({live[k]} live marks)")}");
        double baseMs = best[0], marksMs = best[1], plainMs = best[2], notesMs = best[3];
        // Both scenes include the car, so subtracting its time leaves only the marks' or the
        // mesh's own share.
        double marksAdded = marksMs - baseMs, plainAdded = plainMs - baseMs;
        // Timing noise can leave the mesh's added cost at zero or below, where a ratio means
        // nothing, so NaN is given instead.
        Console.WriteLine($"  marks' added cost {marksAdded:F4} ms, plain mesh's {plainAdded:F4} ms, ratio {(plainAdded > 0 ? marksAdded / plainAdded : double.NaN):F2}");
        Console.WriteLine($"  marks' added cost as a share of a 60 fps frame: {marksAdded / (1000.0 / 60) * 100:F2} %");
        Console.WriteLine($"  four engine notes add {notesMs - baseMs:F4} ms ({(notesMs - baseMs) / (1000.0 / 60) * 100:F2} % of a frame)");
        report.Add("kit car alone, headless frame (median)", baseMs, "ms");
        report.Add("1,200 live marks: added frame cost", marksAdded, "ms");
        report.Add("same quads in one dynamic mesh: added frame cost", plainAdded, "ms");
        report.Add("marks / dynamic mesh, added cost", plainAdded > 0 ? marksAdded / plainAdded : double.NaN, "x");
        report.Add("1,200 live marks: share of a 60 fps frame", marksAdded / (1000.0 / 60) * 100, "%");
        report.Add("four engine notes: added frame cost", notesMs - baseMs, "ms");
    }

    // Sweeps a source's pitch as a revving engine would, so the mixer works as in a drive.
    private sealed class PitchSweep : Component
    {
        private float t;
        protected override void OnFrame()
        {
            t += Time.DeltaTime;
            var s = GetComponent<AudioSource>()!;
            // The absolute sine keeps the pitch between 0.6 and 1.1.
            s.Pitch = 0.6f + 0.5f * MathF.Abs(MathF.Sin(t));
            if (!s.IsPlaying) s.Play();
        }
    }

    private static void EngineNotes(SceneObject w)
    {
        for (int k = 0; k < 4; k++)
        {
            var o = new SceneObject("Engine" + k, w);
            var s = o.AddComponent<AudioSource>();
            s.Clip = CarSounds.EngineLoop;
            s.Loop = true;
            s.Volume = 0.8f;
            s.PlayOnActivate = true;
            o.AddComponent<PitchSweep>();
        }
    }

    /// <summary>
    /// A new host for each call keeps one setup's objects out of the next one's timing.
    /// </summary>
    private static (double Median, int Live) Measure(Action<SceneObject> extra, int warmFrames, Func<EngineHost, int>? check)
    {
        using var host = new EngineHost();
        host.Log.EchoToConsole = false;
        host.Runtime.Scenes.Register("Bench", _ =>
        {
            var w = new SceneObject("World");
            KitCarBuilder.Build(0, Vector3.Zero, Quaternion.Identity, w);
            extra(w);
        });
        host.LoadScene("Bench");
        // Start-up work and the build-up of marks happen here, outside the timed frames.
        host.Step(warmFrames);

        var times = new double[600];
        for (int f = 0; f < times.Length; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 600 sorted times this takes index 300, the upper of the two middle values. The
        // check runs after timing but before the host is disposed, and a setup without one reports
        // 0.
        return (times[times.Length / 2], check?.Invoke(host) ?? 0);
    }
}
