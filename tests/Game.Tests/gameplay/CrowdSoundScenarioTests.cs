/*
 * Checks the crowd's sound in two ways. The first test plays a 12 second round by holding the
 * warrior button, and follows the looped murmur from silence through the first throw to its fade
 * after the decision, then looks for the cheer. The second plays the same seeded match with and
 * without the crowd and compares the checksums frame by frame. Looped players are read from the
 * shared AudioManager, and playing sources are found by searching the scene's objects.
 */
using Engine.Audio;
using Engine.Core;
using Zyq.Audio;

namespace Gameplay.Tests;

/// <summary>The crowd around the pitch: its murmur under the fight, its cheer for a won match, and nothing it does reaching the simulation.</summary>
[Collection("Engine")]
public sealed class CrowdSoundScenarioTests
{
    [Fact]
    public void Crowd_MatchWonByHoldingWarriors_MurmursFromTheFirstThrowUntilTheDecisionThenCheersTheResult()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 12);
        var crowd = GameSounds.CrowdAmbience;
        match.RunUntilSelectorReady();
        match.Host.RunFrames(30);
        // Half a second with the selector ready and nothing thrown must stay silent, which ties
        // the murmur's start to the throw and not to the scene's.
        Assert.Empty(AudioManager.Instance.LoopedPlayers(crowd));

        var warrior = match.Button("warrior");
        match.Press(warrior);
        Assert.True(match.Host.RunUntil(() => match.Units.GetUnitCountByTeam(match.PlayerTeam) > 0, 120), "no warrior was thrown");
        var bed = Assert.Single(AudioManager.Instance.LoopedPlayers(crowd));
        Assert.True(bed.AudioSource.IsPlaying && bed.AudioSource.Loop);

        // Fading in, it stays well under the effects' levels.
        match.Host.RunFrames(120);
        Assert.InRange(bed.AudioSource.Volume, crowd.Volume * 0.9f, crowd.Volume);
        Assert.True(crowd.Volume < GameSounds.Hit.Volume / 2f);
        match.Release(warrior);

        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 20), "the match was not decided");
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        // The frame limit is the fade-out time at 60 frames a second plus ten spare frames: a fade
        // of 2 s would allow 130.
        Assert.True(match.Host.RunUntil(() => AudioManager.Instance.LoopedPlayers(crowd).Count == 0, (int)(crowd.FadeOutTime * 60) + 10), "the murmur went on after the decision");

        var complete = match.Frame.Get<Gameplay.UI.RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 30), "the round complete screen did not open");
        // The clip is compared by reference, so another sound playing at the same moment cannot
        // pass for the cheer.
        Assert.Contains(PlayingSources(), source => ReferenceEquals(source.Clip, GameSounds.CrowdCheer.Clips[0]));
    }

    [Fact]
    public void Crowd_SeededAutoplayedMatch_SilencedCrowdLeavesEveryFramesChecksumAsItWas()
    {
        var withCrowd = Checksums(silenceCrowd: false);
        var without = Checksums(silenceCrowd: true);

        // Two empty or very short lists would also compare equal, so the run has to be long enough
        // to mean something.
        Assert.True(withCrowd.Count > 600, withCrowd.Count + " frames checked");
        Assert.Equal(withCrowd, without);
    }

    private static List<string> Checksums(bool silenceCrowd) =>
        MatchHarness.SeededFrameChecksums(seed: 3, (injector, flow) =>
        {
            if (silenceCrowd)
            {
                // The crowd is heard from two places, the flow's own sound and the result screen's
                // victory list, and both must be emptied for a silent run.
                flow.crowdSfx = null;
                injector.Get<Zyq.UiFramework.UIFrame>()!.Get<Gameplay.UI.RoundCompleteScreen>().victorySfxs.Remove(GameSounds.CrowdCheer);
            }
        });

    private static List<AudioSource> PlayingSources()
    {
        var sources = new List<AudioSource>();
        SceneObject.FindAll(sources);
        sources.RemoveAll(source => !source.IsPlaying);
        return sources;
    }
}
