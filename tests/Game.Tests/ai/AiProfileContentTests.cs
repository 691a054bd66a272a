/*
 * Patches a private copy of the shipped content and checks how AI profiles are read and which
 * mistakes are refused. The constructor copies the files, a test changes one asset through
 * ContentPatch, and ContentDatabase.Load then returns the content or throws with a list of
 * problems. Rules that concern a profile alone are checked on load; whether its units can be
 * spawned at all is checked later, in GameSetup.Register. The problems are matched by asset, field
 * path and a fragment of the text.
 */
using Engine.Hosting;
using Game.Startup;
using Gameplay.Data;
using Zyq.Data;

namespace Gameplay.Tests;

/// <summary>The shipped AI profiles edited as a designer would, loaded as at start-up.</summary>
[Collection("Engine")]
public sealed class AiProfileContentTests : IDisposable
{
    private const string Rusher = "AiProfileData 'AiRusher'";

    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// xUnit creates a new instance for every test case, so a patch made by one case does not reach
    /// the next.
    /// </summary>
    public AiProfileContentTests() => ContentPatch.CopyShipped(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ShippedProfiles_Compared_DifferInWhatTheyLaunch()
    {
        var profiles = ContentDatabase.Load(_folder.Path).Get<AiProfileConfigData>("AiProfiles").AiProfiles;
        Assert.True(profiles.Count >= 4);
        // Turns a candidate table into text such as "warrior:5,brute:1", so two profiles with the
        // same kinds, weights and order would give equal strings and fail the distinct count.
        var tables = profiles.Select(p => string.Join(",", p.Candidates.items.Select(i => ((UnitData)i.lootData.lootType!).Uid + ":" + i.weight))).ToList();
        Assert.Equal(tables.Count, tables.Distinct().Count());
    }

    [Fact]
    public void OlderKeys_AiSpawnsAndRequirements_AreReadAsQuantitiesAndDelayRequirements()
    {
        // The null values take the newer keys out of the shipped profile. They have to go, because
        // an older key next to its newer one is refused, as the first two rows of BrokenProfile
        // show.
        ContentPatch.ApplyTo(_folder.Path, "ai.json", "AiRusher", """
            { "quantities": null, "delayRequirements": null,
              "aiSpawns": [ { "UnitData": "Warrior", "Quantity": [2, 3] }, { "UnitData": "Brute", "Quantity": [1, 1] } ],
              "requirements": [ { "Unit": "Brute", "Delay": 12 } ] }
            """);
        var content = ContentDatabase.Load(_folder.Path);
        var rusher = content.Get<AiProfileData>("AiRusher");
        Assert.Equal(["warrior", "brute"], rusher.Quantities.Select(q => q.UnitData.Uid));
        Assert.Equal(new System.Numerics.Vector2(2, 3), rusher.Quantities[0].Quantity);
        Assert.Equal(12, Assert.Single(rusher.DelayRequirements).Delay);
        Assert.Same(content.Get<UnitData>("Brute"), rusher.DelayRequirements[0].Unit);
    }

    [Fact]
    public void ProfileList_LeftOut_IsEmpty()
    {
        // Without quantities the warrior candidate has no entry to refer to, so the load still
        // fails. The failure must be reported against the candidate, not against the lists that
        // were left out.
        ContentPatch.ApplyTo(_folder.Path, "ai.json", "AiRusher", """{ "unitCooldowns": null, "quantities": null, "Candidates": { "Warrior": 0 } }""");
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));
        Assert.Contains(error.Problems, p => p.Asset == Rusher && p.Field == "Candidates[0]" && p.Problem.Contains("no entry in quantities", StringComparison.Ordinal));
        Assert.DoesNotContain(error.Problems, p => p.Field is "unitCooldowns" or "quantities");
    }

    /// <summary>
    /// Field paths use zero-based indexes, so "Candidates[1]" is the second candidate. A patched
    /// object replaces the shipped one whole, which is why an empty Candidates leaves none. Count
    /// bounds must differ, so 4 and 4 is refused, while a Cooldown may have equal ends.
    /// </summary>
    [Theory]
    [InlineData("""{ "aiSpawns": [ { "UnitData": "Warrior", "Quantity": [2, 3] } ] }""", "quantities", "older key")]
    [InlineData("""{ "requirements": [] }""", "delayRequirements", "older key")]
    [InlineData("""{ "Candidates": { "Warrior": 5, "Archer": 1 } }""", "Candidates[1]", "no entry in quantities")]
    [InlineData("""{ "priorities": [ { "UnitRequirement": "Brute", "MinQuantity": 1, "SelectedUnit": "Mortar", "Chance": 50 } ] }""", "priorities[0].SelectedUnit", "no entry in quantities")]
    [InlineData("""{ "Candidates": {} }""", "Candidates", "at least one")]
    [InlineData("""{ "Candidates": { "Warrior": 0, "Brute": 0 } }""", "Candidates", "more than 0")]
    [InlineData("""{ "Candidates": { "Nobody": 1 } }""", "Candidates.Nobody", "no UnitData with id 'Nobody'")]
    [InlineData("""{ "Candidates": { "Warrior": 5, "Brute": 1 } }""", "Candidates[1]", "never drawn")]
    [InlineData("""{ "Candidates": { "Warrior": 1.5 } }""", "Candidates.Warrior", "whole number")]
    [InlineData("""{ "WallAvoidanceChance": 101 }""", "WallAvoidanceChance", "[0, 100]")]
    [InlineData("""{ "Cooldown": [3, 1] }""", "Cooldown", "minimum <= maximum")]
    [InlineData("""{ "Cooldown": [3] }""", "Cooldown", "two numbers")]
    [InlineData("""{ "countRequirements": [ { "Unit": "Warrior", "MinimumCount": 4, "MaximumCount": 4 } ] }""", "countRequirements[0].MaximumCount", "above MinimumCount")]
    public void BrokenProfile_IsRefusedOnLoad_NamingFileProfileAndField(string patch, string field, string problem)
    {
        ContentPatch.ApplyTo(_folder.Path, "ai.json", "AiRusher", patch);
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));
        Assert.Contains(error.Problems, p => p.File.EndsWith("/ai.json", StringComparison.Ordinal) && p.Asset == Rusher && p.Field == field && p.Problem.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void ProfileKindWithoutASpawnEntry_StopsStartUp_NamingFileProfileAndField()
    {
        // The spawn list is replaced by one without the brute, which the shipped rusher has as its
        // second candidate and second quantity.
        ContentPatch.ApplyTo(_folder.Path, "match.json", "SpawnConfig", """
            { "spawns": [ { "UnitData": "Warrior", "SpawnCost": 2 }, { "UnitData": "Archer", "SpawnCost": 3 }, { "UnitData": "Mortar", "SpawnCost": 4 } ] }
            """);
        // Loading accepts this, since the profile is sound in itself; the missing spawn entry
        // comes to light in Register.
        var content = ContentDatabase.Load(_folder.Path);
        using var data = new TempDataFolder();
        using var host = new HeadlessHost(new HostOptions { DataPath = data.Path });

        var error = Assert.Throws<ContentException>(() => GameSetup.Register(content));
        Assert.Contains(error.Problems, p => p.File.EndsWith("/ai.json", StringComparison.Ordinal) && p.Asset == Rusher && p.Field == "Candidates[1]" && p.Problem.Contains("'brute'", StringComparison.Ordinal));
        Assert.Contains(error.Problems, p => p.Asset == Rusher && p.Field == "quantities[1].UnitData");
        // One exception carries the problems of several profiles, so the check does not stop at
        // the first one it finds.
        Assert.Contains(error.Problems, p => p.Asset == "AiProfileData 'AiCounterPicker'" && p.Field == "priorities[0].SelectedUnit");
    }
}
