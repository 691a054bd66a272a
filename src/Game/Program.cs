using System.CommandLine;
using Engine.Core;
using Engine.Hosting;
using Engine.Raylib;
using Game.Startup;
using Zyq.Data;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device (fixed 1/60 s frames)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for repeatable runs." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, settings and logs (default: $XDG_DATA_HOME/" + GameSetup.DataFolderName + " or ~/.local/share/" + GameSetup.DataFolderName + ")." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save a PNG of the last frame to this file and exit (use with --frames)." };
        var scene = new Option<string?>("--scene") { Description = "Start in this registered scene instead of the boot scene (for example UiSample, the widget sample)." };
        var checksumLog = new Option<string?>("--checksum-log") { Description = "Write each frame's checksum of the units' positions and hit points to this file, one line a frame (to compare seeded runs)." };
        var arena = new Option<int?>("--arena") { Description = "Play matches in this arena (its index in the arena list, from 0) instead of the one the battle count picks." };
        var roundTime = new Option<int?>("--round-time") { Description = "Round length of every match, in seconds (at least 1)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer hold the player's unit buttons (through the number keys)." };
        var root = new RootCommand("Camp Rush: a 3D arena battle game.") { headless, frames, seed, dataDir, screenshot, scene, checksumLog, arena, roundTime, autoplay };
        root.SetAction(parse =>
        {
            var options = GameSetup.HostOptions with
            {
                DataPath = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed) ?? Environment.TickCount,
                Frames = parse.GetValue(frames),
                ScreenshotPath = parse.GetValue(screenshot),
            };
            if (options.Frames is < 1)
            {
                Console.Error.WriteLine("--frames must be at least 1, got " + options.Frames + ".");
                return 2;
            }

            if (parse.GetValue(headless) && options.ScreenshotPath != null)
            {
                Console.Error.WriteLine("--screenshot needs a window; it cannot be used with --headless.");
                return 2;
            }

            if (parse.GetValue(roundTime) is < 1)
            {
                Console.Error.WriteLine("--round-time must be at least 1 second, got " + parse.GetValue(roundTime) + ".");
                return 2;
            }

            if (parse.GetValue(arena) is < 0)
            {
                Console.Error.WriteLine("--arena must be 0 or more, got " + parse.GetValue(arena) + ".");
                return 2;
            }

            var overrides = new MatchOverrides { Arena = parse.GetValue(arena), RoundTime = parse.GetValue(roundTime), AutoPlay = parse.GetValue(autoplay) };
            return Run(options, parse.GetValue(headless), parse.GetValue(scene), parse.GetValue(checksumLog), overrides);
        });

        return root.Parse(args).Invoke();
    }

    private static int Run(HostOptions options, bool headless, string? scene, string? checksumLog, MatchOverrides overrides)
    {
        var console = new ConsoleLogSink();
        Debug.AddSink(console);
        try
        {
            return RunHost(options, headless, scene, checksumLog, overrides);
        }
        finally
        {
            Debug.RemoveSink(console);
        }
    }

    private static int RunHost(HostOptions options, bool headless, string? scene, string? checksumLog, MatchOverrides overrides)
    {
        GameHost host;
        if (headless)
        {
            host = new HeadlessHost(options);
        }
        else
        {
            var window = WindowHost.TryOpen(options, out var problem);
            if (window == null)
            {
                Console.Error.WriteLine("Camp Rush cannot open a window: " + problem + ".");
                Console.Error.WriteLine("To run without a window, add --headless, for example:");
                Console.Error.WriteLine("  dotnet run --project src/Game -c Release -- --headless --frames 600");
                return 2;
            }

            host = window;
        }

        using var log = new FileLogSink(Path.Combine(Application.DataPath, "logs", "camp-rush.log"));
        Debug.AddSink(log);
        try
        {
            using (host)
            {
                host.HandleStopSignals();
                GameSetup.Register();
                Runtime.Current.SetService(overrides);
                var firstScene = scene ?? GameSetup.FirstScene;
                if (!SceneManager.IsRegistered(firstScene))
                {
                    Console.Error.WriteLine("--scene: there is no scene named '" + firstScene + "'.");
                    return 2;
                }

                if (checksumLog != null && !TryStartChecksumLog(checksumLog))
                {
                    return 2;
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
            }

            return 0;
        }
        catch (ContentException e)
        {
            Debug.LogError(e.Message);
            Console.Error.WriteLine("Camp Rush cannot start: its content files have problems (listed above); the log is at " + log.Path);
            return 3;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine("Camp Rush stopped on an error; the log is at " + log.Path);
            return 1;
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }

    private static bool TryStartChecksumLog(string path)
    {
        try
        {
            Gameplay.BattleChecksumLog.Start(path);
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("--checksum-log: " + e.Message);
            return false;
        }
    }
}
