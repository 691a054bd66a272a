/*
 * Plays a full three-team match from the spawn delay to the result, with key presses standing in
 * for the player. Launches are counted per team through OnUnitAdded, and the computer teams' flags
 * are checked before, during and after the round. The Arena helper also serves the input tests,
 * which choose their arena by title.
 */
using Engine.Core;
using Engine.Input;
using Game.Startup;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>Whole matches against computer opponents, headless, the player's team driven through the input layer.</summary>
[Collection("Engine")]
public sealed class AiMatchScenarioTests
{
    [Fact]
    public void ThreeCampMatch_PlayerScriptedAgainstTwoComputerTeams_EveryTeamLaunchesAndTheMatchEnds()
    {
        using var match = new MatchHarness(info =>
        {
            info.ArenaController = Arena("Three Camps");
            info.RoundTime = 20;
        });
        // Teams are told apart by instance, so two TeamData objects that compared equal would
        // still be counted separately.
        var launched = new Dictionary<TeamData, int>(ReferenceEqualityComparer.Instance);
        match.Units.OnUnitAdded += unit => launched[unit.TeamData!] = launched.GetValueOrDefault(unit.TeamData!) + 1;

        Assert.Equal(2, match.Teams.AiInputs.Count);
        Assert.All(match.Teams.AiInputs, input => Assert.False(input.SpawnEnabled));
        match.RunUntilSelectorReady();
        Assert.All(match.Teams.AiInputs, input => Assert.True(input.SpawnEnabled));

        // The player holds the warrior key, then the brute key, for the whole round.
        match.Host.Input.KeyDown(Key.Digit1);
        match.Host.RunFrames(60 * 8);
        match.Host.Input.KeyUp(Key.Digit1);
        match.Host.Input.KeyDown(Key.Digit4);
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60 * 20), "the round did not end");
        match.Host.Input.KeyUp(Key.Digit4);

        Assert.All(match.Teams.AiInputs, input => Assert.False(input.Enabled));
        // The clock stopping ends the launching but need not decide the match, so up to 3600 more
        // frames are allowed for a result.
        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 60), "the match was not decided");
        Assert.NotNull(match.GameInfo.GameResult);
        foreach (var team in match.Teams.GetTeams())
        {
            Assert.True(launched.GetValueOrDefault(team) > 3, team + " launched " + launched.GetValueOrDefault(team) + " units");
        }
    }

    /// <summary>
    /// Finds an arena by its template name, so "Three Camps" looks for "Arena_Three Camps".
    /// GameSetup.Match must already be filled in, and an unknown title throws.
    /// </summary>
    internal static Template<ArenaController> Arena(string title)
    {
        foreach (var arena in GameSetup.Match!.Arenas.Arenas)
        {
            if (arena.Name == "Arena_" + title)
            {
                return arena;
            }
        }

        throw new InvalidOperationException("No arena '" + title + "'.");
    }
}
