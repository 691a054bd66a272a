using System.Numerics;
using Engine.Core;
using Gameplay;

namespace Game.Tests.Units;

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
}
