/*
 * Turns the command line into one run of the game and its outcome into an exit code. Main declares
 * the options and an action that checks them in order, cheap checks first, each check handing back
 * null or a sentence naming the problem; the first sentence ends the start. What passes goes as
 * records to Run, which keeps console logging attached around RunHost. RunHost makes a windowed or
 * headless host, registers the game, boots the first scene, runs the frames and maps exceptions to
 * codes. The file checks must come before the host exists, so that a bad path stops the start
 * before a window opens.
 */
using System.CommandLine;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Raylib;
using Game.Startup;
using Zyq.Data;

namespace Game;

/// <summary>
/// The command line. Exit codes: 0 the run ended normally; 1 it stopped on an unexpected error (the log says
/// where); 2 the command line or the environment cannot be used (a bad option or value, a data folder or
/// screenshot path that cannot be written, no display); 3 the game's content files break a rule.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// Returned when an exception ends RunHost, and also after a run that ended normally but whose
    /// screenshot could not be saved.
    /// </summary>
    public const int ExitError = 1;
    public const int ExitUsage = 2;
    public const int ExitBadData = 3;

    private const string HelpHint = "Run with --help to see every option.";

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device (fixed 1/60 s frames)." };
        // The number options are declared as strings so that ParseWhole does the reading and its
        // message can give the range, the text received and an example.
        var frames = new Option<string?>("--frames") { Description = "Stop after this many frames (1 or more).", HelpName = "N" };
        var seed = new Option<string?>("--seed") { Description = "Seed of the random generator, for repeatable runs (a 32-bit whole number).", HelpName = "S" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, settings and logs (default: $XDG_DATA_HOME/" + GameSetup.DataFolderName + " or ~/.local/share/" + GameSetup.DataFolderName + ").", HelpName = "DIR" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save a PNG of the last frame to this file and exit (use with --frames).", HelpName = "FILE" };
        var scene = new Option<string?>("--scene") { Description = "Start in this registered scene instead of the boot scene (for example TestArena); an unknown name lists them.", HelpName = "NAME" };
        var checksumLog = new Option<string?>("--checksum-log") { Description = "Write each frame's checksum of the units' positions and hit points, the gameplay random draws, the game time and the scene to this file, one line a frame (to compare seeded runs).", HelpName = "FILE" };
        var arena = new Option<string?>("--arena") { Description = "Play matches in this arena (its index in the arena list, from 0) instead of the one the battle count picks.", HelpName = "N" };
        var roundTime = new Option<string?>("--round-time") { Description = "Round length of every match, in seconds (1 or more).", HelpName = "S" };
        // With ZeroOrOne, a bare --autoplay is valid. Presence and value are therefore read
        // separately below: GetResult tells whether the option was given, GetValue which profile
        // was named, null for none.
        var autoplay = new Option<string?>("--autoplay") { Description = "Let the computer play the player's side through the input layer, with this AI profile (a random one when none is named), and answer every screen by itself.", HelpName = "PROFILE", Arity = ArgumentArity.ZeroOrOne };
        var matches = new Option<string?>("--matches") { Description = "With --autoplay: quit after this many matches (saving as usual).", HelpName = "N" };
        var report = new Option<string?>("--report") { Description = "Write one JSON line per match to this file (seed, arena, profiles, result, units, camp damage, earnings...).", HelpName = "FILE" };
        var timings = new Option<bool>("--timings") { Description = "With --report: add the frame time percentiles (wall clock, not repeatable) to each line." };
        var record = new Option<string?>("--record") { Description = "Record the player's input with its frame numbers to this file.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded input file back instead of the real input (the run's seed and match settings come from the file).", HelpName = "FILE" };
        var root = new RootCommand("Camp Rush: a 3D arena battle game.") { headless, frames, seed, dataDir, screenshot, scene, checksumLog, arena, roundTime, autoplay, matches, report, timings, record, replay };
        root.SetAction(parse =>
        {
            // All the numbers are parsed before any problem is looked at, because each call also
            // fills a variable used further down. When several are wrong, the order of the chain
            // below decides which one is reported.
            var framesProblem = ParseWhole(parse.GetValue(frames), "--frames", 1, "--frames 600 runs 600 frames", out var frameCount);
            var seedProblem = ParseWhole(parse.GetValue(seed), "--seed", int.MinValue, "--seed 42 repeats the same run", out var seedValue);
            var arenaProblem = ParseWhole(parse.GetValue(arena), "--arena", 0, "--arena 2 plays the third arena", out var arenaIndex);
            var roundProblem = ParseWhole(parse.GetValue(roundTime), "--round-time", 1, "--round-time 20 plays 20-second rounds", out var roundSeconds);
            var matchesProblem = ParseWhole(parse.GetValue(matches), "--matches", 1, "--matches 10 stops after ten matches", out var matchCount);
            // The ?? chain stops at the first problem. That matters for the file checks, which
            // create missing folders on disk: none of them runs once an earlier option has been
            // refused.
            var problem = framesProblem ?? seedProblem ?? arenaProblem ?? roundProblem ?? matchesProblem
                ?? CheckScreenshot(parse.GetValue(screenshot), parse.GetValue(headless))
                ?? CheckOutputFile(parse.GetValue(checksumLog), "--checksum-log", "checksums.txt")
                ?? CheckOutputFile(parse.GetValue(report), "--report", "report.jsonl")
                ?? CheckOutputFile(parse.GetValue(record), "--record", "run.rec");
            var run = new RunOptions
            {
                AutoPlay = parse.GetResult(autoplay) != null,
                AutoPlayProfile = parse.GetValue(autoplay),
                Matches = matchCount,
                ReportPath = parse.GetValue(report),
                Timings = parse.GetValue(timings),
                RecordPath = parse.GetValue(record),
                ReplayPath = parse.GetValue(replay),
            };
            // The ??= operator skips the call when a problem is already known, so the checks from
            // here on only see options that passed the earlier ones.
            problem ??= run.Check();
            InputReplay? replayed = null;
            if (problem == null && run.ReplayPath != null)
            {
                problem = RunOptions.TryLoadReplay(run.ReplayPath, out replayed);
            }

            if (replayed != null)
            {
                // Each call passes in the command line's value and puts the value to run with back
                // into the same variable, so the host options and match overrides built below use
                // the merged numbers. This has to stay ahead of both.
                problem ??= RunOptions.FromRecording(replayed, "seed", seedValue, out seedValue)
                    ?? RunOptions.FromRecording(replayed, "arena", arenaIndex, out arenaIndex)
                    ?? RunOptions.FromRecording(replayed, "round_time", roundSeconds, out roundSeconds);
            }

            var dataPath = parse.GetValue(dataDir);
            // Without --data-dir the path is null and passes here; the default folder is then
            // checked separately below, because its message advises choosing another folder
            // instead of pointing to --help.
            problem ??= CheckDataFolder(dataPath, "--data-dir");
            if (problem != null)
            {
                return Fail(problem);
            }

            if (dataPath == null && CheckDataFolder(Application.DefaultDataPath(GameSetup.DataFolderName), "the data folder") is { } defaultProblem)
            {
                Console.Error.WriteLine("Camp Rush: " + defaultProblem + " Choose another with --data-dir DIR.");
                return ExitUsage;
            }

            // A seed from the command line or the recording wins; otherwise the system tick count
            // serves, so runs without a seed normally differ. The frame count stays null when
            // --frames is absent.
            var options = GameSetup.HostOptions with
            {
                DataPath = dataPath,
                Seed = seedValue ?? Environment.TickCount,
                Frames = frameCount,
                ScreenshotPath = parse.GetValue(screenshot),
            };
            var overrides = new MatchOverrides { Arena = arenaIndex, RoundTime = roundSeconds, AutoPlay = run.AutoPlay };
            return Run(options, parse.GetValue(headless), parse.GetValue(scene), parse.GetValue(checksumLog), overrides, run with { Replay = replayed });
        });

        var parsed = root.Parse(args);
        // Errors are handled before Invoke, so the library does not print its own report of them.
        // The full stop is trimmed and added again, so the message ends in exactly one before the
        // hint follows.
        if (parsed.Errors.Count > 0)
        {
            // One line for the first problem, not the whole help text.
            return Fail(parsed.Errors[0].Message.TrimEnd('.') + ".");
        }

        // Runs the action set above and returns its exit code; the library's own options, such as
        // --help, are answered here without reaching that action.
        return parsed.Invoke();
    }

    /// <summary>
    /// Returns the exit code as well as printing, so a caller can report and leave in one
    /// statement.
    /// </summary>
    private static int Fail(string problem)
    {
        Console.Error.WriteLine("Camp Rush: " + problem + " " + HelpHint);
        return ExitUsage;
    }

    /// <summary>Reads an optional whole-number option; null when it is fine, else the problem naming option and value.</summary>
    private static string? ParseWhole(string? text, string option, int min, string example, out int? value)
    {
        // Null stands for "not given" and is also what a refused text leaves behind, so callers
        // must look at the returned problem to tell the two apart.
        value = null;
        if (text == null)
        {
            return null;
        }

        // Only an optional sign and digits are accepted, whatever the system's culture: "1,000",
        // "2.5" and " 7" fail, and so does 3000000000, which overflows an int. With a minimum of
        // 1, "0" parses but is refused by the second test.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) || parsed < min)
        {
            var range = min == int.MinValue ? "a whole number from " + int.MinValue + " to " + int.MaxValue : "a whole number from " + min + " to " + int.MaxValue;
            return option + " needs " + range + ", got '" + LogText.Shorten(text) + "' (for example, " + example + ").";
        }

        value = parsed;
        return null;
    }

    /// <summary>
    /// The clash with --headless is tested first, so that combination is refused before the file
    /// check touches the disk. A null path passes both tests.
    /// </summary>
    private static string? CheckScreenshot(string? path, bool headless)
    {
        if (path != null && headless)
        {
            return "--screenshot needs a window; it cannot be used with --headless.";
        }

        return CheckOutputFile(path, "--screenshot", "shot.png");
    }

    /// <summary>Null when <paramref name="path"/> (an optional file the run writes) names a file in a folder the game can write; else the problem.</summary>
    private static string? CheckOutputFile(string? path, string option, string exampleName)
    {
        if (path == null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(path))
        {
            return option + " needs a file name, got '" + path + "'.";
        }

        // Relative paths are resolved against the current directory, so messages show where the
        // file would really go.
        var full = Path.GetFullPath(path);
        // A trailing separator marks a folder even when nothing exists there yet: "out/" is
        // refused, and the message suggests a file inside it.
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(full))
        {
            return option + " " + full + " is a folder; give a file name such as " + Path.Combine(full, exampleName) + ".";
        }

        var folder = Path.GetDirectoryName(full) ?? full;
        // The last argument becomes the start of the message. For --report /data/r.jsonl with
        // /data being a file, the result reads "--report /data/r.jsonl: its folder /data is a
        // file, not a folder." An existing file at the path itself is not touched.
        return CheckWritableFolder(folder, option + " " + full + ": its folder");
    }

    /// <summary>Null when <paramref name="path"/> is a folder the game can create and write; else the problem.</summary>
    private static string? CheckDataFolder(string? path, string what)
    {
        if (path == null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(path))
        {
            return what + " needs a folder, got '" + path + "'.";
        }

        return CheckWritableFolder(Path.GetFullPath(path), what);
    }

    /// <summary>
    /// Expects a full path and returns null when the folder is usable. It tests by doing: missing
    /// folders are created and stay there, even if a later check refuses the command line.
    /// </summary>
    private static string? CheckWritableFolder(string folder, string what)
    {
        if (File.Exists(folder))
        {
            return what + " " + folder + " is a file, not a folder.";
        }

        // Climbs to the root, where GetDirectoryName gives null, looking for a file in the place
        // of a parent folder. For /a/b/c with /a/b a file, the message names /a/b, which is
        // clearer than the system's error from creating the folder.
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                return what + " " + folder + " lies below " + parent + ", which is a file.";
            }
        }

        try
        {
            // Creates missing parents too and does nothing when the folder exists, so no separate
            // existence test is needed.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return what + " " + folder + " cannot be created: " + e.Message.TrimEnd('.') + ".";
        }

        // A file made and removed at once tells whether the folder takes new files.
        var probe = Path.Combine(folder, ".camp-rush-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // DeleteOnClose removes the probe when the empty using block ends. The process id in
            // its name keeps two games started together from meeting on the same file.
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return what + " " + folder + " does not take new files (" + e.GetType().Name + ").";
        }

        return null;
    }


    /// <summary>
    /// The console sink surrounds the whole of RunHost, so messages logged in its catch blocks and
    /// while the host is disposed still reach the console. The finally block detaches it on every
    /// way out.
    /// </summary>
    private static int Run(HostOptions options, bool headless, string? scene, string? checksumLog, MatchOverrides overrides, RunOptions run)
    {
        var console = new ConsoleLogSink();
        Debug.AddSink(console);
        try
        {
            return RunHost(options, headless, scene, checksumLog, overrides, run);
        }
        finally
        {
            Debug.RemoveSink(console);
        }
    }

    private static int RunHost(HostOptions options, bool headless, string? scene, string? checksumLog, MatchOverrides overrides, RunOptions run)
    {
        GameHost host;
        if (headless)
        {
            host = new HeadlessHost(options);
        }
        else
        {
            // A missing window is an expected outcome reported through the out value, not an
            // exception. It returns here, before the log file is opened, so the reason goes to
            // standard error only.
            var window = WindowHost.TryOpen(options, out var problem);
            if (window == null)
            {
                Console.Error.WriteLine("Camp Rush cannot open a window: " + problem + ".");
                Console.Error.WriteLine("To run without a window, add --headless, for example:");
                Console.Error.WriteLine("  dotnet run --project src/Game -c Release -- --headless --frames 600");
                return ExitUsage;
            }

            host = window;
        }

        // Declared outside the try block so that the file is still open when the catch blocks log
        // to it; it is closed only after the finally block has detached the sink.
        using var log = OpenLogFile(Path.Combine(Application.DataPath, "logs", "camp-rush.log"));
        var logHint = log == null ? "see the lines above" : "the log is at " + log.Path;
        if (log != null)
        {
            Debug.AddSink(log);
        }

        try
        {
            // The host is disposed before a catch body below runs, so its shutdown messages come
            // ahead of the error's and still reach the log file.
            using (host)
            {
                host.HandleStopSignals();
                // The task is kept and not awaited: boot goes on meanwhile, and ReportWarmUp looks
                // at it after the run.
                var warmUp = GameSetup.WarmUp();
                GameSetup.Register();
                Runtime.Current.SetService(overrides);
                var firstScene = scene ?? GameSetup.FirstScene;
                // Tested after Register and before Boot, so a mistyped name ends as a usage error
                // with the list of names. Leaving from inside the using block still disposes the
                // host.
                if (!SceneManager.IsRegistered(firstScene))
                {
                    Console.Error.WriteLine("Camp Rush: --scene: there is no scene named '" + LogText.Shorten(firstScene) + "'. The scenes are: "
                        + string.Join(", ", SceneManager.RegisteredNames) + ".");
                    return ExitUsage;
                }

                if (checksumLog != null && !TryStartChecksumLog(checksumLog))
                {
                    return ExitUsage;
                }

                // Null means the session could not start, with the reason in sessionProblem. Being
                // declared inside the host's using block, the session is disposed before the host.
                using var session = RunSession.Start(run, options, overrides, out var sessionProblem);
                if (session == null)
                {
                    Console.Error.WriteLine("Camp Rush: " + sessionProblem + " " + HelpHint);
                    return ExitUsage;
                }

                // Both patterns must match: a headless run has no window to place, and without a
                // stored placement the window stays as opened.
                if (host is WindowHost placed && WindowPlacementPreference.Read(Engine.Storage.PersistentStorage.Preferences) is { } placement)
                {
                    placed.Place(placement);
                }

                Debug.Log("Starting in scene '" + firstScene + "', data folder " + Application.DataPath);
                host.Boot(firstScene);
                var ran = host switch
                {
                    HeadlessHost h => h.Run(),
                    WindowHost w => w.Run(),
                    _ => 0,
                };
                Debug.Log("Ran " + ran + " frames.");
                ReportWarmUp(warmUp);
                // The placement is read while the window still exists, and written ahead of the
                // screenshot check so that a failed screenshot does not lose it.
                if (host is WindowHost shown)
                {
                    WindowPlacementPreference.Write(Engine.Storage.PersistentStorage.Preferences, shown.Placement);
                }
                // The ! on the path below relies on ScreenshotSaved being false only when a
                // screenshot path was given.
                if (host is WindowHost { ScreenshotSaved: false })
                {
                    Console.Error.WriteLine("Camp Rush: the screenshot could not be saved to " + Path.GetFullPath(options.ScreenshotPath!) + " (see the log above).");
                    return ExitError;
                }
            }

            return ExitOk;
        }
        catch (Exception e) when (e is ContentException or MissingContentException)
        {
            // Content problems are logged by message alone, without the stack trace that other
            // errors get, since the cure lies in the data files. This handler must stay above the
            // general one, which would otherwise take these exceptions.
            Debug.LogError(e.Message);
            Console.Error.WriteLine("Camp Rush cannot start: its content files have problems (listed above); " + logHint);
            return ExitBadData;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine("Camp Rush stopped on an error; " + logHint);
            return ExitError;
        }
        finally
        {
            if (log != null)
            {
                Debug.RemoveSink(log);
            }
        }
    }

    /// <summary>
    /// Logs how the code compiled ahead at boot fared, on this thread once the run is over: a warning when it
    /// failed (the game ran with code compiled on first use), its figures at the debug level otherwise.
    /// </summary>
    internal static void ReportWarmUp(Task<CodeWarmup.Result> warmUp)
    {
        // GetBaseException digs the real cause out of the task's AggregateException. A task still
        // running or cancelled matches neither branch and logs nothing.
        if (warmUp.IsFaulted)
        {
            Debug.LogWarning("Compiling code ahead at boot failed, so code was compiled on first use: " + warmUp.Exception!.GetBaseException());
        }
        else if (warmUp.IsCompletedSuccessfully && Debug.IsEnabled(LogLevel.Debug))
        {
            // Reading Result cannot block here, because the task has already completed. The cast
            // below drops fractions: 350.9 ms is logged as 350.
            var result = warmUp.Result;
            Debug.LogDebug("Compiled ahead at boot: " + result.Compiled + " methods in " + (int)result.Took.TotalMilliseconds + " ms, "
                + result.Refused + " refused" + (result.Refused > 0 ? " (" + string.Join(", ", result.RefusedNames) + ")" : "") + ".");
        }
    }

    /// <summary>
    /// The run's log file, or null (said on standard error) when it cannot be written: the game then logs to standard
    /// error only. Only a regular file is replaced; a fifo in its place would block the start.
    /// </summary>
    private static FileLogSink? OpenLogFile(string path)
    {
        var kind = Engine.Storage.StoredFile.DescribeKind(path);
        string problem;
        // A null kind goes on to be opened like a regular file. Both failing routes set problem
        // and meet at the message below, while success returns directly.
        if (kind == null || kind == "a regular file")
        {
            try
            {
                return new FileLogSink(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message.TrimEnd('.');
            }
        }
        else
        {
            problem = "it is " + kind;
        }

        Console.Error.WriteLine("Camp Rush: cannot write the log file " + path + " (" + problem + "); logging to standard error only.");
        return null;
    }

    /// <summary>
    /// Main has already probed the folder, but opening the file itself can still fail. An
    /// IOException becomes a usage error through the false result; other exceptions pass on to
    /// RunHost's handlers.
    /// </summary>
    private static bool TryStartChecksumLog(string path)
    {
        try
        {
            Gameplay.BattleChecksumLog.Start(path);
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Camp Rush: --checksum-log: " + e.Message);
            return false;
        }
    }
}
