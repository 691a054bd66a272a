/*
 * Plays the log power-up on arena 0 without AI and checks how far and how long it rolls, how often
 * it hits and whom it spares. LogMatch first narrows the match content to the log and sets its
 * numbers. Take, or the test itself, then waits for the round and a pick-up, touches it with a
 * placed unit and fetches the one effect that results. From there each test steps frames until
 * IsRolling turns false and compares positions, health and game time with values worked out from
 * the settings.
 */
using System.Numerics;
using Engine.Core;
using Gameplay.Data;
using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>The log power-up taken on the real first arena: its roll, whom it hits and how often.</summary>
[Collection("Engine")]
public sealed class LogPowerUpScenarioTests
{
    /// <summary>
    /// The cooldown is set on the warrior, the unit being hit, not on the log. With 1000 health a
    /// warrior outlives the few hits of a test, and with no attack power of its own it cannot blur
    /// the health figures that the tests read.
    /// </summary>
    private static MatchHarness LogMatch(float lifeSpan, float speed, float attackPower = 10f, float enemyMultiplier = 1f, float cooldown = 0.5f) =>
        MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f, arena: 0, content: c =>
        {
            c.Only(PowerUpKind.Log);
            var log = c.Data(PowerUpKind.Log).Log!;
            log.LifeSpan = lifeSpan;
            log.Speed = speed;
            log.AttackPower = attackPower;
            c.Config.EnemyAttackPowerMultiplier = enemyMultiplier;
            var warrior = c.Spawns.Spawns.First(s => s.UnitData.Uid == "warrior").UnitData;
            warrior.DamageCooldown = cooldown;
            warrior.Hp = 1000f;
            warrior.AttackPower = 0f;
        });

    /// <summary>Takes the first pick-up for <paramref name="team"/> with a unit of that team standing out of the way.</summary>
    private static LogPowerUpController Take(MatchHarness match, TeamData team)
    {
        match.RunUntilRoundStarts();
        var pickUp = match.RunUntilPickUp();
        var taker = match.PlaceAt(team, new Vector3(-5.5f, 0f, -11f));
        // A placed unit lands on the next physics step, so one frame passes before it touches the
        // pick-up.
        match.Host.RunFrames(1);
        pickUp.Touch(taker);
        // Single throws unless exactly one effect has been given a team, so this helper suits only
        // the first acquisition of a match.
        return PowerUpTestKit.Effects<LogPowerUpController>().Single();
    }

    [Fact]
    public void Roll_TwoSecondsAtFive_TravelsTenAlongTheLaneFromTheSpawnDestinationThenGoesBackToItsPool()
    {
        using var match = LogMatch(lifeSpan: 2f, speed: 5f);
        var effect = Take(match, match.PlayerTeam);
        var startedAt = Time.GameTime;
        var spawner = match.Teams.GetSpawner(match.PlayerTeam);
        var destination = spawner.SpawnDestination.Position;
        // Both points are flattened first, so a height difference between origin and destination
        // does not tilt the lane direction.
        var lane = Vector3.Normalize(PowerUpTestKit.Flat(destination - spawner.SpawnOrigin.Position));
        // The roll's first step runs as it starts, so the log is already one frame's travel down the lane.
        var start = PowerUpTestKit.Flat(destination) + new Vector3(0f, effect.Log.Transform.Position.Y, 0f);
        Assert.InRange(Vector3.Distance(start, effect.Log.Transform.Position), 0f, (5f / 60f) + 1e-4f);
        Assert.True(Vector3.Dot(effect.Log.Transform.Forward, lane) > 0.999f, "the log does not face along the lane");
        Assert.Same(match.PlayerTeam, effect.Log.TeamData);
        Assert.Equal(match.PlayerTeam.Color, effect.Log.render.SharedMaterial.Color);
        Assert.True(effect.IsRolling);

        Assert.True(match.Host.RunUntil(() => !effect.IsRolling, 60 * 4), "the log never stopped");
        var end = effect.Log.Transform.Position;

        // The roll can only end on a frame, so the 2 seconds may be missed by one frame early or
        // two late.
        Assert.InRange(Time.GameTime - startedAt, 2f - (1f / 60f), 2f + (2f / 60f));
        // 2 seconds at speed 5 make 10; the 0.1 either way is slightly more than one frame's
        // travel of 5 / 60, about 0.083.
        Assert.InRange(Vector3.Distance(start, end), 9.9f, 10.1f);
        Assert.True(Vector3.Dot(Vector3.Normalize(end - start), lane) > 0.999f);
        Assert.Equal(start.Y, end.Y, 4);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.Equal(0, match.PowerUps().ActivePowerUps);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1.5f)]
    public void Contact_EnemyInThePathForOnePointTwoSeconds_HitOnEveryCooldownAndTeamMatesNever(bool playerTakes, float multiplier)
    {
        // At speed 0.001 the log moves only 0.0012 in its 1.2 seconds, so it stays in contact with
        // both units for the whole roll.
        using var match = LogMatch(lifeSpan: 1.2f, speed: 0.001f, attackPower: 10f, enemyMultiplier: multiplier);
        var team = playerTakes ? match.PlayerTeam : match.EnemyTeams[0];
        var other = playerTakes ? match.EnemyTeams[0] : match.PlayerTeam;
        match.RunUntilRoundStarts();
        var pickUp = match.RunUntilPickUp();

        // Both stand on the acquiring team's landing point, at either end of the log.
        var destination = match.Teams.GetSpawner(team).SpawnDestination.Position;
        var enemy = match.PlaceAt(other, destination + new Vector3(-1.2f, 0f, 0f));
        var mate = match.PlaceAt(team, destination + new Vector3(1.2f, 0f, 0f));
        match.Host.RunFrames(2);
        Assert.True(enemy.IsActive && mate.IsActive);
        var hits = new List<(float Time, float Hp)>();
        // Subscribed before the touch because the first hit is expected at time 0. Health is read
        // inside the event, so each entry holds the value left after that hit.
        enemy.OnDamaged += () => hits.Add((Time.GameTime, enemy.Hp));
        var mateHits = 0;
        mate.OnDamaged += () => mateHits++;

        pickUp.Touch(mate);
        var startedAt = Time.GameTime;
        var effect = PowerUpTestKit.Effects<LogPowerUpController>().Single();
        Assert.True(match.Host.RunUntil(() => !effect.IsRolling, 60 * 3), "the log never stopped");

        Assert.Equal(3, hits.Count);
        // With a cooldown of 0.5 the hits fall at 0, 0.5 and 1; a fourth would be due at 1.5,
        // after the log has stopped at 1.2.
        var expected = new[] { 0f, 0.5f, 1f };
        for (var i = 0; i < hits.Count; i++)
        {
            Assert.InRange(hits[i].Time - startedAt, expected[i] - 0.001f, expected[i] + (3f / 60f));
            // When the enemy team takes the log, each hit costs 10 * 1.5 = 15, so the second one
            // leaves 1000 - 30 = 970.
            Assert.Equal(1000f - ((i + 1) * 10f * multiplier), hits[i].Hp, 3);
        }

        Assert.Equal(0, mateHits);
        Assert.Equal(1000f, mate.Hp);
    }

    [Fact]
    public void Contact_EnemyFurtherDownTheLane_HitAsTheLogPassesAndCampsUntouched()
    {
        using var match = LogMatch(lifeSpan: 2.5f, speed: 6f, attackPower: 10f);
        var effect = Take(match, match.PlayerTeam);
        var spawner = match.Teams.GetSpawner(match.PlayerTeam);
        var destination = spawner.SpawnDestination.Position;
        var lane = Vector3.Normalize(PowerUpTestKit.Flat(destination - spawner.SpawnOrigin.Position));

        // Four units down the lane at speed 6 is at most about 0.67 seconds of rolling, well
        // inside the 2.5 second life span.
        var landed = match.PlaceAt(match.EnemyTeams[0], destination + (lane * 4f));
        var campHp = new List<float>();
        foreach (var t in match.Teams.GetTeams())
        {
            // Stored in the order of GetTeams, which the closing loop relies on when it pairs
            // health and team by index.
            campHp.Add(match.Teams.GetSpawner(t).CampController.Hp);
        }

        Assert.True(match.Host.RunUntil(() => !effect.IsRolling, 60 * 4), "the log never stopped");

        Assert.True(landed.Hp < landed.MaxHp, "the landed enemy in the lane was not hit");
        var teams = match.Teams.GetTeams();
        for (var i = 0; i < teams.Count; i++)
        {
            Assert.Equal(campHp[i], match.Teams.GetSpawner(teams[i]).CampController.Hp);
        }
    }
}
