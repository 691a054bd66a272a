using System.Diagnostics;
using Engine.Audio;
using Game.Samples;
using Zyq.Audio;

namespace Gameplay.Tests;

/// <summary>
/// A seeded battle gives the same frames every time: run again in the same process, in other processes, and with
/// sounds added. Frames are compared by <see cref="BattleChecksum"/> (every unit's position and hit points).
/// </summary>
[Collection("Engine")]
public sealed class ReproducibilityTests : IDisposable
{
    // Long enough for the throws, the crowd fight, deaths and pooled units coming back for later throws.
    private const int Frames = 1200;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(3);

    private readonly TempDataFolder _folder = new("repeat");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SeededBattle_RunTwiceInOneProcess_GivesTheSameChecksumEveryFrame()
    {
        var first = RunHere("first", seed: 1);
        var second = RunHere("second", seed: 1);
        var otherSeed = RunHere("other-seed", seed: 2);

        AssertBattle(first);
        AssertSameFrames(first, second);
        Assert.NotEqual(first[^1], otherSeed[^1]);
    }

    [Fact]
    public void SeededBattle_InTwoProcesses_GivesTheSameChecksumEveryFrame()
    {
        var a = StartChild("child-a", seed: 1);
        var b = StartChild("child-b", seed: 1);
        var here = RunHere("here", seed: 1);

        var fromA = WaitForChild(a);
        var fromB = WaitForChild(b);
        AssertBattle(fromA);
        AssertSameFrames(fromA, fromB);
        AssertSameFrames(here, fromA);
    }

    /// <summary>Sounds draw their clip, volume and pitch from the cosmetic stream: a battle with a sound played every
    /// frame is the battle without them.</summary>
    [Fact]
    public void SeededBattle_WithSoundsAdded_GivesTheSameChecksumEveryFrame()
    {
        var plain = RunArena(seed: 3, sound: null);
        var sound = new AudioData
        {
            Name = "clash",
            Clips = [Clip("a"), Clip("b"), Clip("c")],
            RandomizeVolume = true,
            Volume = 0.5f,
            MaxVolume = 1f,
            RandomizePitch = true,
            Pitch = 0.8f,
            MaxPitch = 1.2f,
        };
        var withSounds = RunArena(seed: 3, sound);

        AssertBattle(plain);
        AssertSameFrames(plain, withSounds);
    }

    /// <summary>A match in "GameplayScene", played through the input layer the same way twice with the same seed.</summary>
    [Fact]
    public void SeededMatch_PlayedTwiceWithTheSameInput_GivesTheSameChecksumEveryFrame()
    {
        var first = PlayMatch(seed: 4);
        var second = PlayMatch(seed: 4);

        // The units walk to the enemy camp and then stand fighting it: hundreds of distinct frames, not all.
        Assert.True(first.Distinct().Count() > 200, "the match's units hardly moved");
        AssertSameFrames(first, second);
    }

    private static string[] PlayMatch(int seed)
    {
        using var match = new MatchHarness(info => info.RoundTime = 12, seed);
        match.RunUntilSelectorReady();
        var lines = new List<string>();
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                match.Host.Step();
                lines.Add(BattleChecksum.Format(BattleChecksum.Of(match.Units)));
            }
        }

        var warrior = match.Button("warrior");
        match.Press(warrior);
        Run(120);
        match.Release(warrior);
        match.Host.Input.KeyDown(Engine.Input.Key.Digit2);
        Run(120);
        match.Host.Input.KeyUp(Engine.Input.Key.Digit2);
        Run(600);
        return [.. lines];
    }

    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[800], 8000);

    /// <summary>The test arena through the game's command line in this process; the checksum log's lines.</summary>
    private string[] RunHere(string name, int seed)
    {
        var log = Path.Combine(_folder.Path, name + ".log");
        Assert.Equal(0, Game.Program.Main(Arguments(name, seed, log)));
        return File.ReadAllLines(log);
    }

    private string[] Arguments(string name, int seed, string log) =>
    [
        "--headless", "--scene", TestArenaScene.Name, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--data-dir", Path.Combine(_folder.Path, name + "-data"), "--checksum-log", log,
    ];

    /// <summary>Starts the built game (next to the test assembly) in a process of its own.</summary>
    private (Process Process, string Log, Task<string> Errors) StartChild(string name, int seed)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "CampRush.dll");
        Assert.True(File.Exists(game), "the built game is not next to the tests: " + game);
        var log = Path.Combine(_folder.Path, name + ".log");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var argument in Arguments(name, seed, log))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + game);
        _ = process.StandardOutput.ReadToEndAsync();
        return (process, log, process.StandardError.ReadToEndAsync());
    }

    private static string[] WaitForChild((Process Process, string Log, Task<string> Errors) child)
    {
        using var process = child.Process;
        if (!process.WaitForExit(ChildTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game process did not finish " + Frames + " frames within " + ChildTimeout);
        }

        Assert.True(process.ExitCode == 0, "the game process exited with " + process.ExitCode + ": " + child.Errors.Result);
        return File.ReadAllLines(child.Log);
    }

    /// <summary>The test arena booted directly, the checksum taken after every frame; optionally a sound every frame.</summary>
    private static string[] RunArena(int seed, AudioData? sound)
    {
        using var arena = new ArenaFixture(new TestArenaSettings(), seed);
        var lines = new string[Frames];
        for (var i = 0; i < Frames; i++)
        {
            arena.Host.Step();
            sound?.Play();
            lines[i] = BattleChecksum.Format(BattleChecksum.Of(arena.Units));
        }

        return lines;
    }

    /// <summary>A battle happened: every frame logged, and the state changed along the way.</summary>
    private static void AssertBattle(string[] frames)
    {
        Assert.Equal(Frames, frames.Length);
        Assert.True(frames.Distinct().Count() > Frames / 2, "the units' state hardly changed over the run");
    }

    /// <summary>Equal frame by frame; a failure names the first frame that differs.</summary>
    private static void AssertSameFrames(string[] expected, string[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                Assert.Fail("the runs first differ at frame " + (i + 1) + ": '" + expected[i] + "' against '" + actual[i] + "'");
            }
        }
    }
}
