/*
 * Checks how AudioData assets play through the pooled players of AudioManager, including looping,
 * fades, random volume and pitch, failure, and the sounds of buttons and feedback assets. Play
 * takes a player from the pool or creates one, and a finished or stopped player goes back during a
 * later frame, not within the call. The tests therefore advance a headless host by fixed frames
 * and then look at the active players and the pool counts. Expected times and volumes follow from
 * the 0.125 s frame.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Zyq.Audio.Tests;

[Collection("Engine")]
public sealed class AudioManagerTests : IDisposable
{
    // 1/8 s frames keep the fade and clip times exact.
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 5, FixedFrameTime = 0.125f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a silent clip whose length comes from its sample count: 0.25 s gives 2000 samples at
    /// 8000 Hz.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, new float[(int)(8000 * seconds)], 8000);

    /// <summary>
    /// Counts players by their active object, not by audible sound, so one that was just stopped is
    /// still listed until a frame returns it to the pool.
    /// </summary>
    private static List<AudioController> Playing() =>
        AudioManager.Instance.SceneObject.Transform is var t
            ? Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GetComponent<AudioController>()!).Where(c => c.SceneObject.ActiveSelf).ToList()
            : [];

    [Fact]
    public void Play_TwoAtOnce_UsesTwoPlayersThatReturnToThePoolWhenTheClipsEnd()
    {
        var data = new AudioData { Name = "hit", Clips = [Clip(0.25f)] };
        data.Play();
        data.Play();
        var manager = AudioManager.Instance;
        Assert.Equal(2, manager.CreatedPlayerCount);
        Assert.Equal(0, manager.IdlePlayerCount);
        Assert.Equal(AudioManager.ObjectName, manager.Name);

        // Two frames cover the 0.25 s clip; the third leaves time for the players to return.
        _host.RunFrames(3);
        Assert.Equal(2, manager.IdlePlayerCount);
        Assert.Empty(Playing());

        data.Play();
        Assert.Equal(2, manager.CreatedPlayerCount); // warm pool: no new player
    }

    [Fact]
    public void Stop_LoopedAndOneShotPlays_EndsOnlyEveryLoopedPlay()
    {
        var loop = new AudioData { Name = "engine", Clips = [Clip(0.25f)], Looped = true };
        var oneShot = new AudioData { Name = "blip", Clips = [Clip(2f)] };
        loop.Play();
        loop.Play();
        oneShot.Play();
        // One second is four rounds of the 0.25 s loops and half of the 2 s one-shot, so all three
        // must still be active.
        _host.RunFrames(8);
        Assert.Equal(3, Playing().Count);

        // Stop acts on looped plays only, so this call must leave the one-shot running.
        oneShot.Stop();
        loop.Stop();
        // The list of looped players is emptied within Stop itself, before the players are back in
        // the pool.
        Assert.Empty(AudioManager.Instance.LoopedPlayers(loop));
        _host.RunFrames(2);
        var still = Assert.Single(Playing());
        Assert.Same(oneShot.Clips[0], still.AudioSource.Clip);
    }

    [Fact]
    public void Stop_WithFadeOutOrStopNow_LowersTheVolumeLinearlyOrStopsAtOnce()
    {
        var data = new AudioData { Name = "music", Clips = [Clip(1f)], Looped = true, Volume = 0.8f, FadeOutTime = 0.5f };
        data.Play();
        _host.Step();
        var player = Assert.Single(Playing());
        var source = player.AudioSource;

        data.Stop();
        // Stop only begins the fade; the volume first drops on the next frame. Going from 0.8 to 0
        // in 0.5 s takes four frames of 0.2 each.
        Assert.Equal(0.8f, source.Volume, 4);
        var volumes = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step();
            volumes.Add(source.Volume);
        }

        Assert.Equal([0.6f, 0.4f, 0.2f, 0f], volumes.Select(v => MathF.Round(v, 4)));
        Assert.False(source.IsPlaying);
        _host.Step();
        Assert.Empty(Playing());

        data.Play();
        _host.Step();
        data.StopNow();
        // StopNow silences the source at once despite the fade-out time, but the player stays
        // active until a later frame.
        Assert.False(Assert.Single(Playing()).AudioSource.IsPlaying);
    }

    [Fact]
    public void FadeIn_StoppedMidway_ReachesTheVolumeOrIsCancelledBeforeFadingOut()
    {
        var data = new AudioData { Name = "swell", Clips = [Clip(5f)], Looped = true, Volume = 0.6f, FadeInTime = 1f, FadeOutTime = 0.25f };
        data.Play();
        var source = Assert.Single(Playing()).AudioSource;
        Assert.Equal(0f, source.Volume);
        // Four of the eight frames of the 1 s fade-in give half of 0.6. The last four frames run
        // past its end and must not raise the volume further.
        _host.RunFrames(4);
        Assert.Equal(0.3f, source.Volume, 4);
        _host.RunFrames(4);
        Assert.Equal(0.6f, source.Volume, 4);
        _host.RunFrames(4);
        Assert.Equal(0.6f, source.Volume, 4);

        data.Play();
        var second = Playing().Single(c => c.AudioSource != source).AudioSource;
        // A quarter of the fade-in gives 0.6 × 0.25 = 0.15, so Stop catches this play midway.
        _host.RunFrames(2);
        Assert.Equal(0.15f, second.Volume, 4);
        data.Stop();
        _host.Step();
        Assert.Equal(0.075f, second.Volume, 4); // the fade-in stopped: half of the 0.25 s fade-out from 0.15
    }

    [Fact]
    public void VolumeAndPitch_RandomisedOrNot_ComeFromTheAssetAndUseTheMaxOnlyWhenRandomised()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("Sfx", "SfxVolume");
        // The maximums are set but the randomising flags are not, so the source must get exactly
        // 0.3 and 1.5.
        var plain = new AudioData { Name = "plain", Clips = [Clip(1f)], Volume = 0.3f, MaxVolume = 0.9f, Pitch = 1.5f, MaxPitch = 3f, MixerChannel = sfx };
        plain.Play();
        var source = Assert.Single(Playing()).AudioSource;
        Assert.Equal((0.3f, 1.5f, false), (source.Volume, source.Pitch, source.Loop));
        Assert.Same(sfx, source.OutputAudioMixerGroup);

        var random = new AudioData { Name = "random", Clips = [Clip(1f, "a"), Clip(1f, "b")], RandomizeVolume = true, Volume = 0.2f, MaxVolume = 0.4f, RandomizePitch = true, Pitch = 0.5f, MaxPitch = 0.7f };
        var clipsSeen = new HashSet<AudioClip>();
        // No frame runs in between, so all twenty players stay active for inspection. With that
        // many picks, missing one of the two clips is very unlikely.
        for (var i = 0; i < 20; i++)
        {
            random.Play();
        }

        foreach (var player in Playing().Where(p => p.AudioSource.Clip != plain.Clips[0]))
        {
            Assert.InRange(player.AudioSource.Volume, 0.2f, 0.4f);
            Assert.InRange(player.AudioSource.Pitch, 0.5f, 0.7f);
            clipsSeen.Add(player.AudioSource.Clip!);
        }

        Assert.Equal(2, clipsSeen.Count);
    }

    [Fact]
    public void Play_AssetWithoutClips_FailsAndThePlayerGoesBackToThePool()
    {
        var empty = new AudioData { Name = "empty" };
        var error = Assert.Throws<ArgumentOutOfRangeException>(empty.Play);
        Assert.Contains("'empty'", error.Message);
        // The player was already taken when Play threw, so it is still active here; the next frame
        // must return it or it would be lost to the pool.
        Assert.Single(Playing());
        _host.Step();
        Assert.Empty(Playing());
        Assert.Equal(1, AudioManager.Instance.IdlePlayerCount);
    }

    [Fact]
    public void AudioManager_DestroyedOrSceneLoaded_IsReplacedFreshOrSurvives()
    {
        var data = new AudioData { Name = "hit", Clips = [Clip(0.25f)] };
        data.Play();
        var first = AudioManager.Instance;
        Assert.True(first.SceneObject.SurvivesSceneLoad);

        SceneObject.Destroy(first.SceneObject);
        _host.Step();
        // Asking for Instance after the destruction builds a new manager with an empty pool, and
        // an asset played through the old one must work with it.
        var second = AudioManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.CreatedPlayerCount);
        data.Play();
        Assert.Equal(1, second.CreatedPlayerCount);
    }

    [Fact]
    public void FeedbackAsset_Played_PlaysItsSoundAndItsHapticPattern()
    {
        Zyq.Plimwork.Haptics.Enabled = true;
        var feedback = new Zyq.Plimwork.AudioFeedbackData { Name = "spawn", Clips = [Clip(0.25f)], PresetType = Zyq.Plimwork.HapticPreset.Success };
        feedback.Play();
        Assert.Single(Playing());
        Assert.Equal(Zyq.Plimwork.HapticPreset.Success, Zyq.Plimwork.Haptics.LastPlayed);
    }

    [Fact]
    public void AudioButton_Clicked_PlaysItsAsset()
    {
        var canvas = Canvas.Create("Canvas");
        var image = UiObjects.Create<Image>("button", canvas.Transform);
        image.Rect().Set(Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        image.SceneObject.AddComponent<Button>();
        image.SceneObject.AddComponent<AudioButton>().ClickAudioData = new AudioData { Name = "click", Clips = [Clip(0.5f)] };

        _host.Input.Click(new Vector2(50, 50));
        // Runs 0.375 s, enough for the click to be handled but less than the 0.5 s clip, so its
        // player is still active.
        _host.RunFrames(3);
        Assert.Single(Playing());
    }

    [Fact]
    public void GameSounds_Synthesised_PlayOnTheEffectsChannelAndEnd()
    {
        // The list is kept by hand, so a new sound is covered only once it is added here.
        var sounds = new[] { GameSounds.Click, GameSounds.Coin, GameSounds.Spawn, GameSounds.Hit, GameSounds.Explosion, GameSounds.Win, GameSounds.Lose, GameSounds.Tick, GameSounds.Upgrade };
        foreach (var sound in sounds)
        {
            Assert.NotEmpty(sound.Clips);
            Assert.Same(GameMixer.Sfx, sound.MixerChannel);
            sound.Play();
        }

        Assert.Equal(sounds.Length, Playing().Count);
        _host.RunFrames(10); // the longest is 0.8 s at pitch 1
        Assert.Empty(Playing());
    }

    [Fact]
    public void Stop_AssetNeverPlayedLooped_DoesNothing()
    {
        // The asset has no looped plays to look up, and both stop calls must accept that without
        // throwing.
        var data = new AudioData { Name = "never", Clips = [Clip(1f)] };
        data.Stop();
        data.StopNow();
        Assert.Empty(Playing());
    }
}
