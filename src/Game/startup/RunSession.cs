using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Gameplay;

namespace Game.Startup;

/// <summary>The command line's run helpers: autoplay, the match report, input recording and replay.</summary>
public sealed record RunOptions
{
    public bool AutoPlay { get; init; }

    public string? AutoPlayProfile { get; init; }

    public int? Matches { get; init; }

    public string? ReportPath { get; init; }

    public bool Timings { get; init; }

    public string? RecordPath { get; init; }

    public string? ReplayPath { get; init; }

    /// <summary>The recording named by <see cref="ReplayPath"/>, once read.</summary>
    public InputReplay? Replay { get; init; }

    /// <summary>Null when the options go together; else the problem, naming them.</summary>
    public string? Check()
    {
        if (Matches != null && !AutoPlay)
        {
            return "--matches needs --autoplay (the computer plays the matches it counts).";
        }

        if (Timings && ReportPath == null)
        {
            return "--timings needs --report FILE (the timings go into the report lines).";
        }

        if (ReplayPath != null && (AutoPlay || RecordPath != null))
        {
            return "--replay plays a recorded input back; it cannot be used with " + (AutoPlay ? "--autoplay" : "--record") + ".";
        }

        if (ReplayPath != null && (string.IsNullOrWhiteSpace(ReplayPath) || Directory.Exists(ReplayPath)))
        {
            return "--replay needs a recording file, got '" + ReplayPath + "'.";
        }

        return null;
    }

    /// <summary>Reads the recording at <paramref name="path"/>; null when it can be used, else the problem.</summary>
    public static string? TryLoadReplay(string path, out InputReplay? replay)
    {
        replay = null;
        try
        {
            replay = InputReplay.Load(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return "--replay: " + e.Message.TrimEnd('.') + ".";
        }
    }

    /// <summary>
    /// The run setting <paramref name="key"/> of the recorded run (it replays only under the same one): the
    /// recorded value, or <paramref name="given"/> when the recording has none; a different value given on the
    /// command line is refused.
    /// </summary>
    public static string? FromRecording(InputReplay replay, string key, int? given, out int? value)
    {
        value = given;
        if (!replay.Properties.TryGetValue(key, out var text))
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var recorded))
        {
            return "--replay: the recording's " + key + " '" + text + "' is not a whole number.";
        }

        if (given != null && given != recorded)
        {
            return "--replay: the recording was made with " + key + " " + recorded + ", not " + given + "; leave the option out to replay it.";
        }

        value = recorded;
        return null;
    }
}

/// <summary>
/// Installs the run helpers over the host's input source for one run: the replay in place of the real input,
/// or the autoplayer over it; the recorder outermost, so it writes what the game was given; the match report
/// log as a service. Disposing writes the recording's end and closes the files.
/// </summary>
public sealed class RunSession : IDisposable
{
    private InputRecorder? _recorder;
    private MatchReportLog? _report;

    private RunSession()
    {
    }

    /// <summary>Null with <paramref name="problem"/> when a helper cannot start (an unknown profile, a file that cannot be written).</summary>
    public static RunSession? Start(RunOptions run, HostOptions options, MatchOverrides overrides, out string problem)
    {
        problem = string.Empty;
        var session = new RunSession();
        var source = Input.Source;
        var player = "player";
        try
        {
            if (run.Replay is { } replay)
            {
                replay.OnEnd = Application.Quit;
                source = replay;
                Runtime.Current.SetService(new Zyq.Kovalin.TermsAnsweredByInput());
                player = replay.Properties.GetValueOrDefault("player_profile", player);
            }
            else if (run.AutoPlay)
            {
                var autoPlay = new AutoPlayInput(source, run.AutoPlayProfile, run.Matches, options.Seed);
                autoPlay.ChooseProfile(GameSetup.Match!.AiProfiles, GameSetup.AssetName);
                Runtime.Current.SetService(autoPlay);
                Runtime.Current.SetService(new Zyq.Kovalin.TermsAnsweredByInput());
                source = autoPlay;
                player = autoPlay.ProfileName!;
            }

            if (run.RecordPath != null)
            {
                var properties = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["seed"] = options.Seed.ToString(CultureInfo.InvariantCulture),
                    ["player_profile"] = player,
                };
                if (overrides.Arena is { } arena)
                {
                    properties["arena"] = arena.ToString(CultureInfo.InvariantCulture);
                }

                if (overrides.RoundTime is { } roundTime)
                {
                    properties["round_time"] = roundTime.ToString(CultureInfo.InvariantCulture);
                }

                session._recorder = new InputRecorder(source, run.RecordPath, properties);
                source = session._recorder;
            }

            if (run.ReportPath != null)
            {
                session._report = new MatchReportLog(run.ReportPath, options.Seed, run.Timings, GameSetup.AssetName) { PlayerProfile = player };
                Runtime.Current.SetService(session._report);
            }
        }
        catch (ArgumentException e)
        {
            session.Dispose();
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Dispose();
            problem = e.Message.TrimEnd('.') + ".";
            return null;
        }

        Input.SetSource(source);
        return session;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _report?.Dispose();
    }
}
