namespace Kerbside.Bench.Shots;

/// <summary>
/// A scripted visit of the game in a real window that saves screenshots of what a player sees (a drive, a panel
/// opened, a state reached). Run one with `dotnet run --project bench/Kerbside.Bench -- shots NAME [OUTDIR]`;
/// add one by adding a class with a public parameterless constructor.
/// </summary>
public interface IShotScript
{
    string Name { get; }

    /// <summary>
    /// True when the visit needs the files a player's game leaves beside its store (replays): it then runs on a store
    /// file in a scratch folder of its own, removed afterwards. Otherwise the store is in memory and nothing is written.
    /// </summary>
    bool KeepsFiles => false;

    void Run(ShotSession session);
}
