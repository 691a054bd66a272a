using Engine.Core;
using Engine.Input;
using Game.Startup;
using Home;
using Zyq.Injection;

namespace Game.Tests;

/// <summary>The autoplayer of --autoplay drives whole games from the boot scene through the input layer.</summary>
[Collection("Engine")]
public sealed class AutoPlayScenarioTests
{
    [Fact]
    public void AutoPlay_FromTheBootScene_PlaysBattleAfterBattle_AndEachIsBooked()
    {
        using var data = new TempDataFolder("autoplay");
        using var host = GameBoot.Start(data.Path, seed: 4, scene: null);
        Runtime.Current.SetService(new MatchOverrides { RoundTime = 6, AutoPlay = true });
        Input.SetSource(new AutoPlayInput(host.Input));
        host.Boot(GameSetup.FirstScene);
        var matches = 0;
        var last = SceneManager.ActiveSceneName;

        Assert.True(host.RunUntil(() =>
        {
            if (SceneManager.ActiveSceneName != last)
            {
                last = SceneManager.ActiveSceneName;
                matches += last == GameplayScene.Name ? 1 : 0;
            }

            return InjectionContainer.Instance.Injector.Get<PlayerModel>()?.PlayerSave.BattleCount >= 3;
        }, 60 * 150), "three battles were not booked");

        Assert.True(matches >= 3, "the gameplay scene loaded " + matches + " times");
    }
}
