/*
 * Plays the nova power-up on arena 0 in a match without AI and checks where it aims, how its
 * shockwave grows and which units the blast changes. Each test builds the match with NovaMatch,
 * runs until the round and then the pick-up appear, places units, and only then calls Take, which
 * touches the pick-up and returns the controller it started. From there the test steps frames
 * until the nova's own scene object turns inactive, which is the completion signal. The placement
 * order matters, because the target is already readable when Take returns.
 */
using System.Numerics;
using Engine.Core;
using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>The nova power-up taken on the real first arena: its target, its shockwave's growth, whom the blast moves.</summary>
[Collection("Engine")]
public sealed class SuperNovaPowerUpScenarioTests
{
    /// <summary>
    /// Serves both as the scale the shockwave must reach on each axis and as the radius used to
    /// decide which enemies should have been blown.
    /// </summary>
    private const float NovaSize = 3f;

    private static MatchHarness NovaMatch() =>
        MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f, arena: 0, content: c =>
        {
            c.Only(PowerUpKind.SuperNova);
            var nova = c.Data(PowerUpKind.SuperNova).SuperNova!;
            nova.NovaSize = NovaSize;
            nova.ScaleSpeed = 6f;

            // Nobody fights, so any hit-point change would be the nova's.
            c.Spawns.Spawns.First(s => s.UnitData.Uid == "warrior").UnitData.AttackPower = 0f;
        });

    private static (SuperNovaPowerUpController Nova, PickUpController PickUp) Take(MatchHarness match, UnitController taker)
    {
        // First throws when no spawn slot holds a pick-up, so RunUntilPickUp has to come before
        // this.
        var pickUp = match.PowerUps().SpawnInfos.First(s => s.PickUpController != null).PickUpController!;
        pickUp.Touch(taker);
        // Single also checks that the touch started exactly one nova; a second live controller
        // would throw here.
        return (PowerUpTestKit.Effects<SuperNovaPowerUpController>().Single(), pickUp);
    }

    [Fact]
    public void Strike_EnemiesAroundTheTarget_OnlyEnemiesInsideTheGrownShockwaveAreBlownAndNobodyLosesHitPoints()
    {
        using var match = NovaMatch();
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var enemy = match.EnemyTeams[0];
        var centre = new Vector3(2f, 0f, -1f);
        var inside = match.PlaceAt(enemy, centre);
        var alsoInside = match.PlaceAt(enemy, centre + new Vector3(1.5f, 0f, 0f));
        var outside = match.PlaceAt(enemy, centre + new Vector3(-4.5f, 0f, 0f));
        var mate = match.PlaceAt(match.PlayerTeam, centre + new Vector3(0.6f, 0f, 1.3f));
        var taker = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(2);
        var enemies = new[] { inside, alsoInside, outside };
        Assert.All(enemies, u => Assert.True(u.IsActive));

        var (nova, _) = Take(match, taker);
        var target = nova.TargetPosition;
        // Whichever enemy was chosen is accepted, so the test does not depend on the selection
        // rule.
        Assert.Contains(enemies, u => Vector3.Distance(u.Transform.Position, target) < 1e-3f);
        Assert.True(nova.projectile.SceneObject.ActiveSelf);

        float? landedAt = null;
        Assert.True(match.Host.RunUntil(() =>
        {
            // The assignment sticks at the first frame on which the shockwave is active; later
            // frames leave it alone, so it marks the start of growth.
            landedAt ??= nova.shockwave.SceneObject.ActiveSelf ? Time.GameTime : null;
            return !nova.SceneObject.ActiveSelf;
        }, 60 * 6), "the nova never completed");
        var completedAt = Time.GameTime;

        // Grown along the scale diagonal at 6 a second: 3 on each axis after 3·√3 / 6 ≈ 0.87 s.
        Assert.NotNull(landedAt);
        // Growth can only end on a frame boundary, so the window runs from one frame early to two
        // late, about 0.849 to 0.899 s.
        Assert.InRange(completedAt - landedAt!.Value, 0.866f - (1f / 60f), 0.866f + (2f / 60f));
        Assert.Equal(new Vector3(NovaSize), nova.shockwave.Transform.LocalScale);
        Assert.Equal(target, nova.shockwave.Transform.Position);
        Assert.False(nova.projectile.SceneObject.ActiveSelf);

        foreach (var u in enemies)
        {
            // The expectation follows the actual target. If the centre unit was hit, the distances
            // are 0, 1.5 and 4.5, so two are blown; if the far one was hit, they are 4.5, 6 and 0,
            // so only that one is.
            var wasInside = Vector3.Distance(PowerUpTestKit.Flat(u.Transform.Position), PowerUpTestKit.Flat(target)) < NovaSize;
            Assert.Equal(wasInside ? PhysicsLayers.BlownUnit : PhysicsLayers.ActiveUnit, u.SceneObject.Layer);
            Assert.Equal(!wasInside, u.IsActive);
            Assert.Equal(u.MaxHp, u.Hp);
        }

        // The team mate stands about 1.43 from the centre unit, well within 3, so a blast there
        // spares it because of its team and not its distance.
        Assert.Equal(PhysicsLayers.ActiveUnit, mate.SceneObject.Layer);
        Assert.True(mate.IsActive);
        Assert.Equal(mate.MaxHp, mate.Hp);
        Assert.Equal(0, match.PowerUps().ActivePowerUps);
        Assert.All(nova.ColoredMaterials, m => Assert.Equal(match.PlayerTeam.Color, m.Color));
    }

    [Fact]
    public void Strike_EnemyTeamWithoutActiveUnits_OrbFliesToTheWorldOriginAndBlastsThere()
    {
        using var match = NovaMatch();
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var taker = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(2);

        // The enemy's only unit is still in its throw, so it is not active.
        var spawner = match.Teams.GetSpawner(match.EnemyTeams[0]);
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = match.Unit("warrior"),
            TeamData = match.EnemyTeams[0],
            Origin = spawner.SpawnOrigin.Position,
            Destination = spawner.SpawnDestination,
            AttackPowerMultiplier = 1f,
        });
        // No frame runs between creating the unit and taking the pick-up, so the unit has no time
        // to land and become a valid target.
        var (nova, _) = Take(match, taker);

        Assert.Equal(Vector3.Zero, nova.TargetPosition);
        Assert.True(match.Host.RunUntil(() => !nova.SceneObject.ActiveSelf, 60 * 6), "the nova never completed");
        Assert.Equal(Vector3.Zero, nova.shockwave.Transform.Position);
    }

    [Fact]
    public void Strike_MatchDecidedWhileTheOrbFlies_BlastMovesNobody()
    {
        using var match = NovaMatch();
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var victim = match.PlaceAt(match.EnemyTeams[0], new Vector3(2f, 0f, -1f));
        var taker = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(2);
        var (nova, _) = Take(match, taker);
        match.Host.RunFrames(5);

        // The result is set after the orb was launched, so the nova still runs to its end and only
        // the blast's effect on units is suppressed.
        match.GameInfo.GameResult = GameResult.Win;
        Assert.True(match.Host.RunUntil(() => !nova.SceneObject.ActiveSelf, 60 * 6), "the nova never completed");

        Assert.Equal(0, nova.LastBlastCount);
        Assert.True(victim.IsActive);
        Assert.Equal(PhysicsLayers.ActiveUnit, victim.SceneObject.Layer);
    }

    [Fact]
    public void Strike_EnemyAlreadyBlownInsideTheSphere_IsBlownAgain()
    {
        using var match = NovaMatch();
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var target = match.PlaceAt(match.EnemyTeams[0], new Vector3(2f, 0f, -1f));
        var blown = match.PlaceAt(match.EnemyTeams[0], new Vector3(3f, 0f, -1f));
        var taker = match.PlaceAt(match.PlayerTeam, new Vector3(-5.5f, 0f, -11f));
        match.Host.RunFrames(2);

        // Blown straight up a little so it hangs inside the sphere when the blast comes.
        var (nova, _) = Take(match, taker);
        blown.AddExplosionForce(0f, blown.Transform.Position, 1f, 0f);
        // Without gravity the unit does not fall while the orb flies, so it is still about 1 from
        // the target, inside the radius of 3.
        blown.Body.UseGravity = false;
        Assert.Equal(target.Transform.Position, nova.TargetPosition);
        Assert.True(match.Host.RunUntil(() => !nova.SceneObject.ActiveSelf, 60 * 6), "the nova never completed");

        // Both the target and the unit already blown count, so being inactive does not exclude a
        // unit from the blast.
        Assert.Equal(2, nova.LastBlastCount);
        Assert.True(blown.Body.Velocity.Length() > 1f, "the blown unit was not pushed again");
    }
}
