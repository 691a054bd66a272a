using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Gameplay;
using Zyq.Kovalin;

namespace Game.Startup.Tests;

/// <summary>
/// What a window changes around the simulation must not change the simulation: frames that are drawn (so the
/// presentation the headless host skips runs), the real font's text widths, a sound device, a wall clock that
/// runs unevenly, focus lost and regained, and a mouse resting over the screen. An autoplayed run from boot
/// through onboarding into a league match, with all of them, writes the same checksum log and match report as the
/// plain headless run.
/// </summary>
[Collection("Engine")]
public sealed class WindowLikeRunTests : IDisposable
{
    private const int Seed = 23;
    private const int Matches = 4;
    private const string TermsAnsweredLog = "the scripted input answers the terms screen";
    private const int MaxFrames = 30000;

    private readonly TempDataFolder _folder = new("window-like");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AutoplayedRun_WithWindowDifferences_WritesTheSameChecksumsAndReport()
    {
        var plain = Run("plain", windowLike: false);
        var window = Run("window", windowLike: true);

        // The run went from boot through the matches and back home, with units fighting and gameplay draws.
        Assert.Equal(Matches, plain.Report.Length);
        Assert.Contains(plain.Checksums, line => line.EndsWith(" GameplayScene", StringComparison.Ordinal));
        Assert.Contains(plain.Checksums, line => line.EndsWith(" HomeScene", StringComparison.Ordinal));
        Assert.True(plain.Checksums.Distinct().Count() > plain.Checksums.Length / 2, "the run's state hardly changed");

        AssertSameRun(plain, window);
    }

    /// <summary>
    /// The launch that shows the terms screen: the headless acceptance setting would skip the screen headless only,
    /// so the window's run (where the autoplayer clicks Accept) would start every match some frames later and a
    /// recording made in one host would miss its frames in the other. Scripted input answers the screen in both.
    /// </summary>
    [Fact]
    public void AutoplayedRun_TermsLaunchWithHeadlessAcceptSetting_AnswersTheScreenAsInTheWindow()
    {
        var plain = Run("terms-plain", windowLike: false, matches: 1, prepare: SecondLaunch);
        using var log = new LogCapture();
        var accepting = Run("terms-accepting", windowLike: false, matches: 1, prepare: folder =>
        {
            SecondLaunch(folder);
            File.WriteAllText(Path.Combine(folder, PublisherSettings.FileName), "{\"AcceptTermsWhenHeadless\":true}");
        });

        Assert.Equal(1, log.Count(Engine.Core.LogLevel.Information, TermsAnsweredLog));
        AssertSameRun(plain, accepting);
    }

    /// <summary>The data folder of a player who launched once: the next launch shows the terms screen.</summary>
    private static void SecondLaunch(string folder) =>
        new PreferenceStore(new DataFolder(folder)).SetInt(HalvexWrapper.SessionCountKey, 1);

    /// <summary>Equal line by line (a failure names the first line that differs), then the same report.</summary>
    private static void AssertSameRun((string[] Checksums, string[] Report) expected, (string[] Checksums, string[] Report) actual)
    {
        var lines = Math.Min(expected.Checksums.Length, actual.Checksums.Length);
        for (var i = 0; i < lines; i++)
        {
            if (expected.Checksums[i] != actual.Checksums[i])
            {
                Assert.Fail("the runs first differ at line " + (i + 1) + ": '" + expected.Checksums[i] + "' against '" + actual.Checksums[i] + "'");
            }
        }

        Assert.Equal(expected.Checksums.Length, actual.Checksums.Length);
        Assert.Equal(expected.Report, actual.Report);
    }

    private (string[] Checksums, string[] Report) Run(string name, bool windowLike, int matches = Matches, Action<string>? prepare = null)
    {
        var data = Path.Combine(_folder.Path, name);
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        var checksums = Path.Combine(_folder.Path, name + ".checksums");
        var report = Path.Combine(_folder.Path, name + ".jsonl");
        var metrics = TextMetrics.Current;
        var audio = AudioBackends.Current;
        try
        {
            using (var host = GameBoot.Start(data, Seed, scene: null))
            {
                var overrides = new MatchOverrides { RoundTime = 20, AutoPlay = true };
                Runtime.Current.SetService(overrides);
                BattleChecksumLog.Start(checksums);
                var options = new RunOptions { AutoPlay = true, AutoPlayProfile = "AiBalanced", Matches = matches, ReportPath = report };
                using var session = RunSession.Start(options, host.Options, overrides, out var problem);
                Assert.True(session != null, problem);
                if (windowLike)
                {
                    host.Runtime.Render = static () => { };
                    TextMetrics.Current = new WideTextMetrics();
                    AudioBackends.Current = new DeviceAudioBackend();
                    host.Input.PointerMove(new Vector2(270f, 480f));
                }

                host.Boot(GameSetup.FirstScene);
                var realTime = 0.0;
                for (var frame = 1; frame <= MaxFrames && !Application.QuitRequested; frame++)
                {
                    if (windowLike)
                    {
                        // A wall clock that stalls and races: a slow machine, a busy desktop.
                        realTime += host.FrameTime * (frame % 7 == 0 ? 3.5 : 0.4);
                        if (frame % 900 == 0)
                        {
                            host.Runtime.RaiseApplicationPause(true);
                        }
                        else if (frame % 900 == 45)
                        {
                            host.Runtime.RaiseApplicationPause(false);
                        }
                    }
                    else
                    {
                        realTime += host.FrameTime;
                    }

                    host.Runtime.RunFrame(host.FrameTime, realTime);
                }

                Assert.True(Application.QuitRequested, name + ": the autoplayed run did not finish " + matches + " matches in " + MaxFrames + " frames");
            }

            return (File.ReadAllLines(checksums), File.ReadAllLines(report));
        }
        finally
        {
            TextMetrics.Current = metrics;
            AudioBackends.Current = audio;
        }
    }

    /// <summary>Wider glyphs and taller lines than the headless stand-in, as a real font has.</summary>
    private sealed class WideTextMetrics : ITextMetrics
    {
        public float Advance(char c, float size, bool bold) => size * (char.IsUpper(c) ? 0.71f : 0.55f) * (bold ? 1.1f : 1f);

        public float LineHeight(float size) => size * 1.37f;
    }

    /// <summary>An audible device that refuses every third voice, as a device out of voices does.</summary>
    private sealed class DeviceAudioBackend : IAudioBackend
    {
        private int _voices;

        public bool IsAudible => true;

        public object? CreateVoice(AudioClip clip) => ++_voices % 3 == 0 ? null : new object();

        public void Play(object voice, float volume, float pitch)
        {
        }

        public void Stop(object voice)
        {
        }

        public void SetVolume(object voice, float volume)
        {
        }

        public void SetPitch(object voice, float pitch)
        {
        }

        public void ReleaseVoice(object voice)
        {
        }
    }
}
