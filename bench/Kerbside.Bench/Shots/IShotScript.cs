namespace Kerbside.Bench.Shots;

/// <summary>
/// A scripted visit of the game in a real window that saves screenshots of what a player sees (a drive, a panel
/// opened, a state reached). Run one with `dotnet run --project bench/Kerbside.Bench -- shots NAME [OUTDIR]`;
/// add one by adding a class with a public parameterless constructor.
/// </summary>
public interface IShotScript
{
    string Name { get; }

    void Run(ShotSession session);
}
