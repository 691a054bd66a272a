using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Gameplay.PowerUps;
using Zyq.Injection;

namespace Gameplay.Tests;

/// <summary>
/// The match pays for its objects at set-up: a whole autoplayed match (computer on, gates copying units,
/// power-ups taken) makes no unit, projectile, pick-up or power-up object once the round has started.
/// </summary>
[Collection("Engine")]
public sealed class PrewarmScenarioTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void WholeMatch_Autoplayed_MakesNoPooledObjectsAfterTheRoundStarts(int arena)
    {
        using var data = new TempDataFolder("prewarm-match");
        using var host = new HeadlessHost(GameBoot.Options(data.Path, seed: 1));
        GameSetup.Register();
        Runtime.Current.SetService(new MatchOverrides { Arena = arena, RoundTime = 30, AutoPlay = true });
        host.Boot(GameplayScene.Name);
        var injector = InjectionContainer.Instance.Injector;
        var clock = injector.Get<RoundTimeManager>()!;
        var units = injector.Get<UnitManager>()!;
        var flow = SceneObject.FindFirst<GameplayManager>()!;
        var spawned = 0;
        units.OnUnitAdded += _ => spawned++;
        Assert.True(host.RunUntil(() => clock.HasStarted, 1200), "the round did not start");
        var atStart = Census();

        Assert.True(host.RunUntil(() => flow.IsComplete, 60 * 90), "the match was not decided");

        // A crowd that never outgrew one kind's first clones would prove nothing.
        Assert.True(spawned > 60, spawned + " units spawned");
        Assert.Equal(atStart, Census());
    }

    private static string Census() =>
        "units " + Count<UnitController>() + ", projectiles " + Count<ProjectileController>()
        + ", pick-ups " + Count<PickUpController>() + ", power-ups " + Count<PowerUpController>();

    private static int Count<T>()
        where T : Component
    {
        var found = new List<T>();
        SceneObject.FindAll(found, includeInactive: true);
        return found.Count;
    }
}
