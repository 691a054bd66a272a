using System.Numerics;
using Engine.Core;

namespace Gameplay.Tests;

[Collection("Engine")]
public sealed class PooledUnitTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A unit that died right after an attack and comes back from the pool attacks as soon as its
    /// next target is in range, as a new unit does (its attack countdown starts afresh).</summary>
    [Theory]
    [InlineData("Warrior")]
    [InlineData("Archer")]
    public void Unit_ReusedFromThePool_AttacksAsSoonAsItsTargetIsInRange(string kind)
    {
        using var arena = new ArenaFixture();
        var first = arena.Land(kind, arena.Blue, new Vector3(-4f, 0f, -1.5f));
        arena.Land("Brute", arena.Red, new Vector3(-4f, 0f, 1.5f));
        var attacked = false;
        void Attacked() => attacked = true;
        first.OnAttack += Attacked;
        Assert.True(arena.Host.RunUntil(() => attacked, 60 * 5), kind + " never attacked");
        first.OnAttack -= Attacked;
        first.ApplyDamage(new DamageInfo(null, 1_000_000f));
        arena.Host.RunFrames(2);

        var again = arena.Land(kind, arena.Blue, new Vector3(4f, 0f, -1.5f));
        Assert.Same(first, again);
        arena.Land("Brute", arena.Red, new Vector3(4f, 0f, 1.5f));
        float? inRange = null;
        float? firstAttack = null;
        void AttackedAgain() => firstAttack ??= Time.GameTime;
        again.OnAttack += AttackedAgain;
        Assert.True(arena.Host.RunUntil(() =>
        {
            if (inRange == null && again.IsTargetInRange)
            {
                inRange = Time.GameTime;
            }

            return firstAttack != null;
        }, 60 * 5), kind + " never attacked after coming back from the pool");

        Assert.NotNull(inRange);
        Assert.InRange(firstAttack!.Value - inRange!.Value, 0f, 2 * Frame);
    }

    /// <summary>
    /// An attacker whose target dies and goes back to its pool in mid-fight (a melee wind-up or an arrow in
    /// flight may be under way): the pooled instance is dropped at once, never chosen again while pooled, and
    /// takes no hit there, while the attacker goes on to the next enemy.
    /// </summary>
    [Theory]
    [InlineData("Warrior")]
    [InlineData("Archer")]
    [InlineData("Brute")]
    [InlineData("Mortar")]
    public void Target_BackInItsPool_IsNeitherChosenNorHitAndTheAttackerMovesOn(string kind)
    {
        using var arena = new ArenaFixture();
        var attacker = arena.Land(kind, arena.Blue, new Vector3(0f, 0f, -2f));
        var victim = arena.Land("Warrior", arena.Red, new Vector3(0f, 0f, 1f));
        var next = arena.Land("Warrior", arena.Red, new Vector3(3f, 0f, 5f));
        var attacks = 0;
        void Attacked() => attacks++;
        attacker.OnAttack += Attacked;
        Assert.True(arena.Host.RunUntil(() => attacker.Target == victim && (attacks > 0 || attacker.IsTargetInRange), 60 * 5), kind + " never went for the victim");

        // Killed outright, past any damage cooldown left from the attacker's own hits.
        victim.ChangeHp(-victim.Hp);
        Assert.False(victim.SceneObject.ActiveSelf, "the dead victim was not returned to its pool");
        Assert.Null(attacker.Target);
        var hitsWhilePooled = 0;
        void Hit() => hitsWhilePooled++;
        victim.OnDamaged += Hit;

        var chosePooled = false;
        var reachedNext = arena.Host.RunUntil(() =>
        {
            chosePooled |= attacker.Target == victim;
            chosePooled |= arena.Units.TryGetClosestTarget(attacker, out var found, null) && found == victim;
            return attacker.Target == next && next.Hp < next.MaxHp;
        }, 60 * 10);
        victim.OnDamaged -= Hit;
        attacker.OnAttack -= Attacked;

        Assert.False(chosePooled, "the pooled victim was chosen as a target again");
        Assert.Equal(0, hitsWhilePooled);
        Assert.False(victim.SceneObject.ActiveSelf);
        Assert.True(reachedNext, kind + " did not go on to hurt the next enemy");
    }
}
