/*
 * Runs each named case across two headless hosts, one after the other in the same process. Dirty
 * changes or creates some state in the first host, and what it returns is handed to CheckClean in
 * the second. Cases check either that a value is back at its default or that a lazily reached
 * object is a different instance. Both hosts get the same seed and data folder, so only the change
 * of host can account for the reset.
 */
using Engine.Core;
using Engine.Hosting;
using Game.Samples;
using Halvex;
using Zyq.Audio;
using Zyq.ContextManagement;
using Zyq.Injection;
using Zyq.Plimwork;
using Zyq.Toolbox;
using Zyq.UI;

namespace Game.Startup.Tests;

/// <summary>
/// The game's own state belongs to the running engine: whatever one host changed, the next host starts from
/// the defaults, as a fresh process would.
/// </summary>
[Collection("Engine")]
public sealed class RuntimeStateTests : IDisposable
{
    private readonly TempDataFolder _data = new("state");

    public void Dispose() => _data.Dispose();

    /// <summary>Each case changes or makes a piece of state in one host and reads it back in the next.</summary>
    private sealed record Case(Func<object?> Dirty, Action<object?> CheckClean);

    /// <summary>
    /// Keyed by name because the theory passes strings, which the test runner can list and show one
    /// by one, unlike delegates.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["mixer volume"] = new(
            () => GameMixer.Mixer.SetFloat(GameMixer.MusicVolume, -70f),
            _ => Assert.True(GameMixer.Mixer.GetFloat(GameMixer.MusicVolume, out var db) && db == GameMixer.MusicLevelDb, "music at " + db)),
        ["sound effects"] = new(() => GameSounds.Click, first => Assert.NotSame(first, GameSounds.Click)),
        ["sounds' mixer channel"] = new(() => GameSounds.Hit.MixerChannel, first => Assert.NotSame(first, GameSounds.Hit.MixerChannel)),
        ["sprites"] = new(() => UiSprites.Coin, first => Assert.NotSame(first, UiSprites.Coin)),
        ["injection registry"] = new(
            () =>
            {
                InjectionContainer.Instance.Injector.Bind(new Marker(), "leak");
                return InjectionContainer.Instance;
            },
            first =>
            {
                Assert.NotSame(first, InjectionContainer.Instance);
                // A new container alone would not prove much if it still held the old bindings, so
                // the marker bound under "leak" must be gone too.
                Assert.Null(InjectionContainer.Instance.Injector.Get<Marker>("leak"));
            }),
        ["project initializer"] = new(() => ProjectInitializer.Instance, first => Assert.NotSame(first, ProjectInitializer.Instance)),
        ["content"] = new(
            () =>
            {
                GameSetup.Register();
                return GameSetup.Content;
            },
            _ => Assert.Null(GameSetup.Content)),
        ["test arena settings"] = new(
            () => TestArenaScene.Settings = new TestArenaSettings { UnitsPerTeam = 3 },
            _ => Assert.Equal(new TestArenaSettings(), TestArenaScene.Settings)),
        ["lifecycle handlers"] = new(
            () =>
            {
                // An array, not a plain int, so that the handlers and the check in the next host
                // share one counter.
                var calls = new int[1];
                Lifecycle.ModifyFrameLoop();
                Lifecycle.OnUpdate += () => calls[0]++;
                Lifecycle.OnNextFrame += () => calls[0]++;
                Lifecycle.OnSecondPassed += () => calls[0]++;
                return calls;
            },
            calls =>
            {
                // The first host has already run frames with these handlers attached, so the count
                // may be above zero; what matters is that it stops growing.
                var before = ((int[])calls!)[0];
                // The lifecycle systems must be in the new host's loop as well, or leaked handlers
                // would go unnoticed for want of anything to call them.
                Lifecycle.ModifyFrameLoop();
                // One frame of 1.5 seconds spans a full second, giving a leaked OnSecondPassed
                // handler cause to run along with the per-frame ones.
                Runtime.Current.RunFrame(1.5f, 1.5);
                Assert.Equal(before, ((int[])calls!)[0]);
            }),
        ["haptics switch"] = new(() => Haptics.Enabled = false, _ => Assert.True(Haptics.Enabled)),
        ["publisher SDK logger"] = new(
            () =>
            {
                HalvexLogger.Enable(httpLogging: true);
                return null;
            },
            _ => Assert.False(HalvexLogger.Enabled || HalvexLogger.HttpLogging)),
        ["audio manager"] = new(() => AudioManager.Instance, first => Assert.NotSame(first, AudioManager.Instance)),
        ["effect manager"] = new(() => VfxManager.Instance, first => Assert.NotSame(first, VfxManager.Instance)),
        ["camera shake manager"] = new(() => CameraShakeManager.Instance, first => Assert.NotSame(first, CameraShakeManager.Instance)),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RuntimeState_ChangedInOneHost_IsBackToItsDefaultInTheNext(string name)
    {
        var test = Cases[name];
        object? first;
        using (var host = new HeadlessHost(new HostOptions { Seed = 1, DataPath = _data.Path }))
        {
            first = test.Dirty();
            // Lets the changed state live through real frames before the host is disposed at the
            // end of this block, ahead of the next one starting.
            host.RunFrames(2);
        }

        using (new HeadlessHost(new HostOptions { Seed = 1, DataPath = _data.Path }))
        {
            test.CheckClean(first);
        }
    }

    /// <summary>
    /// Private to this class, so the game cannot have a binding of its own for it.
    /// </summary>
    private sealed class Marker;
}
