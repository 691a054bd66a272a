using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>Power-ups in a whole match played through the input layer against the computer.</summary>
[Collection("Engine")]
public sealed class PowerUpMatchScenarioTests
{
    [Fact]
    public void WholeMatch_PlayerHoldsWarriorsAgainstTheComputer_BothPowerUpsTakenByTouchPlayOutAndGoBackToTheirPools()
    {
        using var match = new MatchHarness(arena: 0, seed: 2);
        match.RunUntilSelectorReady();
        var manager = match.PowerUps();
        var taken = new List<PowerUpKind>();
        manager.OnPickUpAcquired += pickUp =>
        {
            // Raised while the spot still holds its pick-up and data.
            foreach (var info in manager.SpawnInfos)
            {
                if (ReferenceEquals(info.PickUpController, pickUp))
                {
                    taken.Add(info.PowerUpData!.Kind);
                }
            }
        };
        var warrior = match.Button("warrior");
        match.Press(warrior);

        Assert.True(match.Host.RunUntil(() => taken.Contains(PowerUpKind.Log) && taken.Contains(PowerUpKind.SuperNova), 60 * 60),
            "taken in the round: " + string.Join(", ", taken));
        var logs = PowerUpTestKit.Effects<LogPowerUpController>();
        var novas = PowerUpTestKit.Effects<SuperNovaPowerUpController>();
        Assert.NotEmpty(logs);
        Assert.NotEmpty(novas);

        match.Release(warrior);
        Assert.True(match.Host.RunUntil(() => manager.ActivePowerUps == 0, 60 * 10), manager.ActivePowerUps + " effects still playing");

        // Every effect played to its end and was switched off by its pool; the pool reuses instances rather than making one per acquisition.
        Assert.All(logs, log => Assert.False(log.SceneObject.ActiveSelf || log.IsRolling));
        Assert.All(novas, nova => Assert.False(nova.SceneObject.ActiveSelf));
        var effects = PowerUpTestKit.Effects<PowerUpController>();
        Assert.True(effects.Count <= taken.Count, effects.Count + " effect objects for " + taken.Count + " acquisitions");
        Assert.Equal(manager.SpawnInfos.Count(s => s.PickUpController != null), manager.ActivePickUps);
    }
}
