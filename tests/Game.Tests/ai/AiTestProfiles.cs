using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Startup;
using Gameplay.Data;
using Zyq.Data;

namespace Gameplay.Tests;

/// <summary>
/// Profiles made in code for one test (forced on the match through <see cref="GameInfo.AiProfile"/>), and
/// the one computer opponent of a two-team arena with the frame-by-frame record of what it did.
/// </summary>
internal static class AiTestProfiles
{
    public static UnitData Unit(string id) => GameSetup.Content!.Get<UnitData>(id);

    public static LootTableData Table(params (string Id, int Weight)[] entries)
    {
        var items = new LootTableItemData[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            items[i] = new LootTableItemData { weight = entries[i].Weight, lootData = new LootData { lootType = Unit(entries[i].Id) } };
        }

        return new LootTableData { items = items };
    }

    public static AiSpawnData Batch(string id, float min, float max) => new() { UnitData = Unit(id), Quantity = new Vector2(min, max) };

    /// <summary>Warriors only, in endless batches, with no pause and no reaction to walls or pick-ups.</summary>
    public static AiProfileData Endless(string id = "Warrior") => new()
    {
        Candidates = Table((id, 1)),
        quantities = [Batch(id, 100000, 100000)],
        Cooldown = Vector2.Zero,
    };

    /// <summary>A match in <paramref name="arena"/> whose every opponent plays <paramref name="profile"/>; no gates rise unless <paramref name="more"/> lets them.</summary>
    public static MatchHarness Match(Func<AiProfileData> profile, string arena = "Meadow", int roundTime = 60, Action<GameInfo>? more = null, int seed = 7) =>
        new(info =>
        {
            info.AiProfile = profile();
            info.ArenaController = AiMatchScenarioTests.Arena(arena);
            info.RoundTime = roundTime;
            info.PowerUpEnabled = false;
            info.MultiplierEnabled = false;
            more?.Invoke(info);
        }, seed);

    /// <summary>A trigger on the pick-up layer standing in for a pick-up, at <paramref name="position"/>.</summary>
    public static SceneObject PickUpStandIn(Vector3 position)
    {
        var pickUp = new SceneObject("Pick-up stand-in") { Layer = PhysicsLayers.PickUp };
        pickUp.Transform.Position = position;
        var trigger = pickUp.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        return pickUp;
    }
}

/// <summary>The computer opponent of a two-team match and what it did, frame by frame.</summary>
internal sealed class Opponent
{
    private readonly MatchHarness _match;

    public Opponent(MatchHarness match)
    {
        _match = match;
        Input = Assert.Single(match.Teams.AiInputs);
        Team = match.EnemyTeams[0];
        Spawner = match.Teams.GetSpawner(Team);
        match.Units.OnUnitAdded += unit =>
        {
            if (ReferenceEquals(unit.TeamData, Team))
            {
                Added.Add(new AddedUnit(unit.UnitData.Uid, Time.FrameCount, match.Clock.ElapsedTime, Input.BatchUnit != null, unit.SceneObject.Layer == PhysicsLayers.ClonedUnit));
            }
        };
    }

    public AiInputController Input { get; }

    public TeamData Team { get; }

    public SpawnerController Spawner { get; }

    /// <summary>Every unit added to the opponent's team, in order.</summary>
    public List<AddedUnit> Added { get; } = [];

    /// <summary>The middle of the opponent's throw lane.</summary>
    public Vector3 LaneMiddle => (Spawner.SpawnOrigin.Position + Spawner.SpawnDestination.Position) / 2f;

    /// <summary>Runs the round until the opponent may first choose a kind (the enemy spawn delay has passed).</summary>
    public void RunUntilItMayPick()
    {
        _match.RunUntilRoundStarts();
        var delay = _match.Config.EnemySpawnDelay;
        Assert.True(_match.Host.RunUntil(() => _match.Clock.ElapsedTime >= delay, 600), "the enemy spawn delay did not pass");
    }

    public int CountOwn(string uid) => _match.Units.GetUnitsByTeam(Team)?.Count(u => u.UnitData.Uid == uid) ?? 0;

    public readonly record struct AddedUnit(string Uid, int Frame, float RoundTime, bool DuringBatch, bool IsClone);
}
