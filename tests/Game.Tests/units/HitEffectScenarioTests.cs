using Engine.Core;
using Game.Samples;
using Zyq.Plimwork;

namespace Gameplay.Tests;

[Collection("Engine")]
public sealed class HitEffectScenarioTests
{
    [Fact]
    public void HitEffects_BattleOf150PerTeam_EveryOnePlaysThroughThePoolUntilItsParticlesDie()
    {
        using var arena = new ArenaFixture(new TestArenaSettings { UnitsPerTeam = 150, UnitsPerSecond = 60f }, seed: 3);
        // Effects are requested by launches (LaunchVfx) and by every hit of a projectile (ImpactVfx). Attacks
        // append their projectile to the manager's list and then notify the attack; ended projectiles leave
        // the list only after all updates, so the entries added since the last look are the new launches.
        var projectiles = arena.Arena.ProjectileManager.ActiveProjectiles;
        var requested = 0;
        var seen = 0;
        var watchedUnits = new HashSet<UnitController>(ReferenceEqualityComparer.Instance);
        var watchedProjectiles = new HashSet<ProjectileController>(ReferenceEqualityComparer.Instance);
        Action<ProjectileController> impact = p => requested += p.ImpactVfx != null ? 1 : 0;
        Action attacked = () =>
        {
            for (; seen < projectiles.Count; seen++)
            {
                var launched = projectiles[seen];
                requested += launched.LaunchVfx != null ? 1 : 0;
                if (watchedProjectiles.Add(launched))
                {
                    launched.OnImpact += impact;
                }
            }
        };
        arena.Units.OnUnitAdded += unit =>
        {
            if (watchedUnits.Add(unit))
            {
                unit.OnAttack += attacked;
            }
        };

        // A clone is started when its played frame is the current one. One handed out while still playing
        // would be listed twice among the playing clones (each start appends it), so every clone is listed once.
        var played = 0;
        var playing = new HashSet<VfxController>(ReferenceEqualityComparer.Instance);
        for (var frame = 0; frame < 60 * 25; frame++)
        {
            arena.Host.Step();
            seen = projectiles.Count;
            playing.Clear();
            foreach (var clone in VfxManager.Instance.ActiveVfx)
            {
                Assert.True(playing.Add(clone), clone.Name + " was started again while it was still playing");
                if (clone.PlayedFrame == Time.FrameCount)
                {
                    played++;
                    Assert.Contains(clone.Particles, p => p.IsAlive(true));
                }
            }
        }

        Assert.True(requested > 300, "only " + requested + " hit effects were requested: the battle hardly fought");
        Assert.Equal(requested, played);
    }
}
