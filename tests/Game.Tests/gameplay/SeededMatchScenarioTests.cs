using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Gameplay.Data;
using Zyq.Injection;

namespace Gameplay.Tests;

/// <summary>
/// Whole seeded matches against a computer profile, booted straight into "GameplayScene" the way the AI bench
/// does, with the player holding the warrior, brute and archer keys in turn. Seeds here once left a match
/// running for ever; each must be decided and reach the round complete screen soon after. Any change to the
/// simulation replays them differently, so they guard whole matches rather than the one fault they found.
/// </summary>
[Collection("Engine")]
public sealed class SeededMatchScenarioTests
{
    [Theory]
    // Mortars blown away by a nova while they stood asleep in the physics world stayed where they were, alive.
    [InlineData("AiBalanced", 1037, 1)]
    [InlineData("AiCounterPicker", 1023, 1)]
    public void CrossfireMatch_Seeded_IsDecidedAndItsEndSequenceEnds(string profileId, int seed, int arena)
    {
        using var data = new TempDataFolder("seeded-match");
        using var host = new HeadlessHost(GameBoot.Options(data.Path, seed));
        GameSetup.Register();
        Runtime.Current.SetService(new MatchOverrides { Arena = arena, RoundTime = 60 });
        host.Boot(GameplayScene.Name);
        var injector = InjectionContainer.Instance.Injector;
        var info = injector.Get<GameInfo>()!;
        info.AiProfile = GameSetup.Content!.Get<AiProfileData>(profileId);
        host.Step();
        var clock = injector.Get<RoundTimeManager>()!;
        var flow = SceneObject.FindFirst<GameplayManager>()!;
        var ending = injector.Get<EndSequenceManager>()!;
        var ended = false;
        ending.OnComplete += () => ended = true;
        Assert.True(host.RunUntil(() => clock.HasStarted, 1200), "the round did not start");

        var frame = 0;
        var player = KeyTurns.MatchPlayer();
        // Twice the round, then a minute for the sink, the decision and the end sequence's runs.
        while (!flow.IsComplete && frame < 180 * 60)
        {
            player.Play(host, frame, clock.IsActive);
            host.Step();
            frame++;
        }

        var teams = injector.Get<TeamManager>()!;
        var units = injector.Get<UnitManager>()!;
        Assert.True(flow.IsComplete, "undecided after " + frame + " frames; units left per team: " + string.Join(", ", teams.GetTeams().Select(t => t + " " + units.GetUnitCountByTeam(t))));
        Assert.NotNull(info.GameResult);
        var complete = injector.Get<Zyq.UiFramework.UIFrame>()!.Get<Gameplay.UI.RoundCompleteScreen>();
        Assert.True(host.RunUntil(() => complete.IsOpened, 60 * 20), "the end sequence did not reach the round complete screen within 20 s");
        Assert.False(ended);
    }
}
