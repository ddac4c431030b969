using Kerbside.Engine.Raylib;
using Kerbside.Engine.Storage;
using Kerbside.Game;

namespace Kerbside.Bench.Shots;

/// <summary>A windowed game driven frame by frame (fixed 1/60 s frames) that saves PNGs on request.</summary>
public sealed class ShotSession : IDisposable
{
    private readonly RaylibBackend _backend;

    public ShotSession(string outDir, IPreferences? prefs = null)
    {
        OutDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(OutDir);
        Game = KerbsideGame.CreateWindowed(prefs ?? new MemoryPreferences(), new Engine.Logging.Logger { EchoToConsole = false });
        _backend = new RaylibBackend(Game.Runtime, new WindowOptions { VSync = false, Resizable = false, Audio = false });
        Game.Runtime.Backend = _backend;
    }

    private string? _scratch;

    /// <summary>A session on a store file in a scratch folder of its own (removed when it ends), so the game keeps its replays there.</summary>
    public static ShotSession WithFiles(string outDir)
    {
        var scratch = Directory.CreateTempSubdirectory("kerbside-shots-").FullName;
        var prefs = FilePreferences.Open(Path.Combine(scratch, "prefs.json"));
        return new ShotSession(outDir, prefs) { _scratch = scratch, _files = prefs };
    }

    private FilePreferences? _files;

    public KerbsideGame Game { get; }
    public string OutDir { get; }
    public RaylibBackend Backend => _backend;

    /// <summary>Starts at a scene the way the executable does (after one frame of the splash) and runs its first frames.</summary>
    public void Start(string scene, int frames = 3)
    {
        KerbsideGame.StartAt(Game.Runtime, scene);
        Game.Step(frames);
    }

    /// <summary>
    /// The gameplay scene by day (mode 0) or by night (1), a rate-us prompt that comes up answered "no", and the
    /// driving rig on the player's car.
    /// </summary>
    public Bots.DrivingFeelRig StartDrive(int mode, int frames)
    {
        Game.Prefs.SetInt("SelectedMode", mode);
        Start("Gameplay", frames);
        if (Game.Find("RateUsScreen") != null) { Game.Click("RateUsNo"); Game.Step(5); }
        return Bots.DrivingFeelRig.Attach(Game);
    }

    /// <summary>Saves the next frame as NAME.png in the output folder and returns its path.</summary>
    public string Save(string name)
    {
        var path = Path.Combine(OutDir, name + ".png");
        _backend.PendingScreenshot = path;
        Game.Step(1);
        Console.WriteLine($"saved {path}");
        return path;
    }

    public void Dispose()
    {
        Game.Dispose();
        _files?.Dispose();
        if (_scratch != null) Directory.Delete(_scratch, recursive: true);
    }
}
