/*
 * Calls HomeManager.Fill directly on a match record, without booting the game, and checks the
 * record field by field. Played supplies a record full of leftovers from an earlier match, and
 * Level an onboarding level with recognisable values. Together the tests show which fields come
 * from the level, which fall back when there is none, and which outlive the call.
 */
using Engine.Core;
using Gameplay;
using Gameplay.Data;
using League;

namespace Home.Tests;

/// <summary>What the home scene writes into the match record before a battle, with and without an onboarding level.</summary>
public sealed class StartBattleTableTests
{
    private static readonly UnitData Warrior = new() { Title = "Warrior" };
    private static readonly UnitData Archer = new() { Title = "Archer" };

    /// <summary>
    /// The flags are the reverse of what a match without a level gets, so a default that slipped in
    /// instead of the level's value would be noticed.
    /// </summary>
    private static OnboardingLevelData Level(bool spawnTimeEnabled) => new()
    {
        RoundTime = 33,
        ArenaController = new Template<ArenaController>("Onboarding arena", () => new SceneObject("Arena").AddComponent<ArenaController>()),
        AttackPowerMultiplier = 0.4f,
        AiProfile = new AiProfileData(),
        PowerUpEnabled = false,
        PowerUpDelay = 7f,
        MultiplierEnabled = false,
        SpawnCurrencyEnabled = false,
        RoundTimeEnabled = false,
        CompleteOnPlayerWin = true,
        OnboardingStep = new Template<ArenaController>("Step", () => new SceneObject("Step").AddComponent<ArenaController>()),
        SpawnTimeEnabled = spawnTimeEnabled,
        SpawnTime = 2.5f,
        Units = [Archer],
    };

    /// <summary>A record as a previous match left it: a result, a winner, settings of its own and an opponent.</summary>
    private static GameInfo Played() => new()
    {
        GameResult = GameResult.Win,
        WinningTeam = new TeamData(),
        RoundTime = 90,
        PowerUpEnabled = false,
        MultiplierEnabled = false,
        HomeEnabled = false,
        SpawnCurrencyEnabled = false,
        RoundTimeEnabled = false,
        CompleteOnPlayerWin = true,
        SpawnTime = 9f,
        OpponentLevel = "12",
        OpponentInfo = new PlayerProfileInfo("avatar_owl", "Rival", 2),
        Units = [Warrior],
    };

    /// <summary>
    /// SpawnTimeEnabled decides whether the level's time counts: true gives 2.5, false gives null.
    /// In both cases the 9 left by the previous match must go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartBattle_WithALevel_HandsOverTheLevelsValues(bool spawnTimeEnabled)
    {
        var level = Level(spawnTimeEnabled);
        var info = Played();
        HomeManager.Fill(info, level);

        Assert.Equal(33, info.RoundTime);
        // Templates and the AI profile are compared by reference, so the level's own objects must
        // be passed on.
        Assert.Same(level.ArenaController, info.ArenaController);
        Assert.Equal(0.4f, info.AttackPowerMultiplier);
        Assert.Same(level.AiProfile, info.AiProfile);
        Assert.False(info.PowerUpEnabled);
        Assert.Equal(7f, info.PowerUpDelay);
        Assert.False(info.MultiplierEnabled);
        // The level has no such setting; the home feature is off because a level is being played.
        Assert.False(info.HomeEnabled);
        Assert.False(info.SpawnCurrencyEnabled);
        Assert.False(info.RoundTimeEnabled);
        Assert.True(info.CompleteOnPlayerWin);
        Assert.Same(level.OnboardingStep, info.OnboardingStep);
        Assert.Equal(spawnTimeEnabled ? 2.5f : null, info.SpawnTime);
        Assert.Equal([Archer], info.Units);
        // Cleared, so that the previous result can't be booked again after the next match.
        Assert.Null(info.GameResult);
        Assert.Null(info.WinningTeam);
        // The opponent is not part of a level, so Fill leaves what was there before.
        Assert.Equal("12", info.OpponentLevel);
        Assert.Equal("Rival", info.OpponentInfo.Nickname);
    }

    /// <summary>
    /// Without a level, each leftover setting must be replaced too: null means that nothing is
    /// overridden, and the feature flags turn on although the record came in with them off.
    /// </summary>
    [Fact]
    public void StartBattle_WithoutALevel_LeagueMatchUsesTheTuningAssetAndEveryFeature()
    {
        var info = Played();
        HomeManager.Fill(info, null);

        // The 90 of the previous match is gone; null leaves the round time to the match's own
        // tuning.
        Assert.Null(info.RoundTime);
        Assert.Null(info.ArenaController);
        Assert.Null(info.AttackPowerMultiplier);
        Assert.Null(info.AiProfile);
        Assert.True(info.PowerUpEnabled);
        Assert.Null(info.PowerUpDelay);
        Assert.True(info.MultiplierEnabled);
        Assert.True(info.HomeEnabled);
        Assert.True(info.SpawnCurrencyEnabled);
        Assert.True(info.RoundTimeEnabled);
        Assert.False(info.CompleteOnPlayerWin);
        Assert.Null(info.OnboardingStep);
        Assert.Null(info.SpawnTime);
        // An empty list and not null, so the Warrior left in the record is dropped.
        Assert.Empty(info.Units);
        Assert.Null(info.GameResult);
        Assert.Null(info.WinningTeam);
        // The opponent stays here as well, so it can be chosen before the record is filled.
        Assert.Equal("12", info.OpponentLevel);
        Assert.Equal("Rival", info.OpponentInfo.Nickname);
    }
}
