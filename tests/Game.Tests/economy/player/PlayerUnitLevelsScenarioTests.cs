/*
 * Checks the level growth first as plain arithmetic and then through the running game. The long
 * test buys two warrior upgrades at home, plays into a match, spawns a warrior by holding its
 * button and compares its figures with its data times the growth. It then waits for a computer
 * unit, which must not have grown. The order matters, since the upgrades have to be bought before
 * the match starts.
 */
using Engine.Core;
using Game.Startup;
using Gameplay;
using Gameplay.UI;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Home.Tests;

/// <summary>Upgrades bought at home make the player's units stronger in the next match, and only the player's.</summary>
[Collection("Engine")]
public sealed class PlayerUnitLevelsScenarioTests : IDisposable
{
    private readonly TempDataFolder _data = new("levels");

    public void Dispose() => _data.Dispose();

    private static Injector Injector => InjectionContainer.Instance.Injector;

    private static UIFrame Frame => Injector.Get<UIFrame>()!;

    /// <summary>
    /// The factor is 1 + (level - 1) * percent / 100. Level 3 at 25 percent gives 1 + 2 * 0.25 =
    /// 1.5, not the 1.5625 of compound growth. Level 0 counts as level 1, and 0 percent keeps the
    /// factor at 1.
    /// </summary>
    public static TheoryData<int, int, float, float> Growth => new()
    {
        // level, percent per level, then the factor expected for hit points (growth 10) and for the given percent
        { 1, 25, 1f, 1f },
        { 0, 25, 1f, 1f },
        { 3, 25, 1.2f, 1.5f },
        { 5, 0, 1.4f, 1f },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void LevelGrowth_EachLevelAboveOne_AddsItsPercentOnce(int level, int attackPercent, float hp, float attack)
    {
        var growth = new UnitLevelGrowthData { HpPercentPerLevel = 10f, AttackPowerPercentPerLevel = attackPercent };

        var multipliers = growth.GetMultipliers(level);

        Assert.Equal(hp, multipliers.Hp, 5);
        Assert.Equal(attack, multipliers.AttackPower, 5);
    }

    [Fact]
    public void SpawnedUnit_UpgradeBoughtAtHome_PlayersHasTheLevelledHpAndAttackComputersNot()
    {
        HomeTestSupport.WriteGraduatedPlayer(_data.Path);
        using var host = GameBoot.Start(_data.Path, seed: 3);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == HomeScene.Name && Frame.Get<HomeScreen>().IsOpened, 300), "the home screen did not open");
        host.RunFrames(2);
        var home = Frame.Get<HomeScreen>();
        var wallet = Injector.Get<CurrencyModel>()!;

        // Two upgrades of the warrior, paid through its button: level 3.
        host.Click(home.upgradesButton);
        var upgrades = SceneObject.FindFirst<UnitUpgradeController>()!;
        Assert.True(host.RunUntil(() => upgrades.Buttons.Count > 0, 10));
        var button = upgrades.Buttons.First(b => upgrades.RowOf(b).UnitData.Uid == "warrior");
        var row = upgrades.RowOf(button);
        // Pays for both steps at once, from level 1 to 2 and from 2 to 3, so the button stays
        // usable for the second click.
        wallet.ChangeCurrency("coins", row.GetPriceAt(1) + row.GetPriceAt(2));
        host.RunFrames(2);
        host.Click(button.button);
        host.Click(button.button);
        Assert.Equal(3, Injector.Get<PlayerModel>()!.PlayerSave.UnitLevels["warrior"]);
        // With a growth of zero, levelled and plain units would be equal and the comparisons below
        // would prove nothing.
        Assert.True(row.LevelGrowth.HpPercentPerLevel > 0f && row.LevelGrowth.AttackPowerPercentPerLevel > 0f, "the shipped warrior row does not grow");
        host.Click(Frame.Get<UpgradesScreen>().closeButton);

        HomeInput.PlayFromHome(host);
        Assert.True(host.RunUntil(() => Frame.Get<UnitSelectorScreen>().Buttons.Count > 0, 900), "the match did not reach the unit selector");
        // The dictionary is keyed by button, so the entry is found by its unit and the key is what
        // gets pressed.
        var selector = Frame.Get<UnitSelectorScreen>().Buttons.First(b => b.Value.UnitData.Uid == "warrior").Key;
        var units = SceneObject.FindFirst<UnitManager>()!;
        var teams = SceneObject.FindFirst<TeamManager>()!;
        // Single also demands that exactly one team belongs to the player.
        var player = teams.GetTeams().Single(t => teams.GetSpawner(t).IsPlayer);

        // The pointer stays down until a unit appears and is released only then, because spawning
        // needs the button held.
        host.Input.PointerDown(Widgets.Centre(selector));
        Assert.True(host.RunUntil(() => units.GetUnitCountByTeam(player) > 0, 300), "holding the warrior's button spawned nothing");
        host.Input.PointerUp(Widgets.Centre(selector));
        var warrior = units.GetUnitsByTeam(player)![0];
        var data = warrior.UnitData;
        Assert.Equal("warrior", data.Uid);
        // Level 3 is two steps above the first, so two times the growth percent is expected.
        var expected = row.LevelGrowth.GetMultipliers(3);
        Assert.Equal(data.Hp * expected.Hp, warrior.MaxHp, 4);
        // The unit enters at full health, so the raised maximum must reach its current hit points
        // too.
        Assert.Equal(warrior.MaxHp, warrior.Hp, 4);
        Assert.Equal(data.AttackPower * expected.AttackPower, warrior.AttackPower, 4);
        Assert.True(warrior.MaxHp > data.Hp && warrior.AttackPower > data.AttackPower);

        // The computer teams fight at their data's values, scaled only by their own attack multiplier.
        Assert.True(host.RunUntil(() => teams.GetTeams().Any(t => t != player && units.GetUnitCountByTeam(t) > 0), 60 * 30), "no computer unit was spawned");
        // A team without units may yield null, which is read as an empty list.
        var enemy = teams.GetTeams().Where(t => t != player).SelectMany(t => units.GetUnitsByTeam(t) ?? []).First();
        var enemyTeam = enemy.TeamData;
        Assert.Equal(enemy.UnitData.Hp, enemy.MaxHp, 4);
        // Hit points are the plain data value, while attack may still differ from the data through
        // the team's own multiplier, so that is included in the expected value.
        Assert.Equal(enemy.UnitData.AttackPower * teams.GetOpponentModel(enemyTeam!).AttackPowerMultiplier, enemy.AttackPower, 4);
    }
}
