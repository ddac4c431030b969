namespace Kerbside.Game.Tests;

/// <summary>
/// The tests that open the game's real window. A process has one window (the drawing library keeps its state
/// globally), so these run one at a time, after the tests that run side by side are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowTests : ICollectionFixture<GameWindow>
{
    public const string Name = "The game's window";
}
