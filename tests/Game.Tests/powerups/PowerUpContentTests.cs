/*
 * Loads a temporary copy of the shipped content and checks that it is complete, then that single
 * broken values are refused with a precise report. The constructor makes a fresh copy for each
 * test case, because xUnit creates a new instance per case, so one patch cannot leak into the
 * next.
 */
using Game.Startup;
using Gameplay.Data;
using Gameplay.Tests;
using Zyq.Data;

namespace Gameplay.PowerUps.Tests;

/// <summary>The shipped power-up content and arena spots edited as a designer would, loaded as at start-up.</summary>
[Collection("Engine")]
public sealed class PowerUpContentTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public PowerUpContentTests() => ContentPatch.CopyShipped(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ShippedContent_EveryArena_HasBothPowerUpsAndAtLeastThreeSpots()
    {
        var content = ContentDatabase.Load(_folder.Path);
        var config = content.Get<PowerUpConfigData>("PowerUpConfig");
        // Sorted before comparing, so the order in the content does not matter, but a missing or
        // repeated kind fails.
        Assert.Equal([PowerUpKind.Log, PowerUpKind.SuperNova], config.PowerUps.Select(p => p.Kind).Order());
        Assert.All(content.Get<ArenaListData>("Arenas").arenas, arena => Assert.InRange(arena.powerUpSpots.Count, 3, int.MaxValue));
    }

    /// <summary>
    /// Each case breaks one rule: a missing settings block, a block of the other kind, a number not
    /// above 0, a range given backwards, or a spot outside the arena. In the last one the spot at
    /// 0, 0 is valid, so the report must name index 1, the second spot.
    /// </summary>
    [Theory]
    [InlineData("powerups.json", "PowerUp_Log", """{ "Log": null }""", "Log", "needs its Log settings")]
    [InlineData("powerups.json", "PowerUp_Log", """{ "SuperNova": { } }""", "SuperNova", "takes no SuperNova settings")]
    [InlineData("powerups.json", "PowerUp_SuperNova", """{ "SuperNova": { "NovaSize": 0 } }""", "SuperNova.NovaSize", "above 0")]
    [InlineData("powerups.json", "PowerUp_Log", """{ "Log": { "Speed": -1 } }""", "Log.Speed", "above 0")]
    [InlineData("powerups.json", "PowerUpConfig", """{ "SpawnTime": [8, 4] }""", "SpawnTime", "below the minimum")]
    [InlineData("arenas.json", "Arena_Meadow", """{ "powerUpSpots": [ { "X": 0, "Z": 0 }, { "X": 9, "Z": 0 } ] }""", "powerUpSpots[1]", "off the")]
    public void BrokenPowerUpContent_IsRefusedOnLoad_NamingFileAndField(string file, string id, string patch, string field, string problem)
    {
        ContentPatch.ApplyTo(_folder.Path, file, id, patch);
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));
        // File, field and message must match within the same problem; further problems in the list
        // are allowed.
        Assert.Contains(error.Problems, p => p.File.EndsWith("/" + file, StringComparison.Ordinal) && p.Field == field && p.Problem.Contains(problem, StringComparison.Ordinal));
    }
}
