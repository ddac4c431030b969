/*
 * Keeps the engine assemblies free of data that belongs to this game, and checks that a headless
 * game starts from the shipped settings. The first test gathers the identifiers from those
 * settings and searches the string literals of each compiled engine assembly for them. It reads
 * the built files from the test output folder, so it judges what was compiled, not the source
 * text.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Kerbside.Engine.Settings;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>The engine could run another game: the game's identifiers live in the game's shipped settings only.</summary>
public class EngineGameDataTests
{
    [Theory]
    [InlineData("Kerbside.Engine")]
    [InlineData("Kerbside.Engine.Raylib")]
    public void EngineAssembly_HoldsNoneOfTheGamesIdentifiers(string assembly)
    {
        var s = ShippedSettings.Load();
        // Reflection picks up every public string property, so a setting added later is checked
        // without touching this test.
        var identifiers = typeof(GameSettings).GetProperties()
            .Where(p => p.PropertyType == typeof(string))
            .Select(p => (string)p.GetValue(s)!)
            .Concat(s.SiblingGames.Keys).Concat(s.SiblingGames.Values)
            .Append(GameStorage.FolderName)
            .ToList();
        // Guards against an empty or wrong list, with which the search would pass without checking
        // anything.
        Assert.Contains("com.kerbside.citydriving", identifiers);

        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, assembly + ".dll")));
        var md = pe.GetMetadataReader();
        // The walk below starts at offset 1 because the heap's offset 0 holds an empty entry, and
        // it ends when the next handle is nil.
        var literals = new List<string>();
        // Every string literal of the assembly's code, in its user-string heap.
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
            literals.Add(md.GetUserString(h));
        Assert.NotEmpty(literals);
        // A literal counts even when an identifier is only part of it, as in a longer path or
        // message.
        var found = literals.Where(l => identifiers.Any(id => l.Contains(id, StringComparison.Ordinal))).ToList();
        Assert.True(found.Count == 0, "game identifiers in the engine: " + string.Join(", ", found));
    }

    [Fact]
    public void HeadlessGame_StartsFromTheShippedSettings()
    {
        using var game = KerbsideGame.CreateHeadless();
        Assert.Equal("com.kerbside.citydriving", game.Runtime.Settings.ApplicationId);
        Assert.Equal(ShippedSettings.Load().SiblingGames, game.Runtime.Settings.SiblingGames);
    }
}
