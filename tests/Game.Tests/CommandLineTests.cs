/*
 * Runs the game's command line through GameBoot.RunCommandLine and checks the exit code and the
 * error text it hands back. BadLines lists the refused options with placeholders for paths, which
 * the local Fill replaces by real ones inside the scratch folder. Other tests cover a log file
 * that can't be written, which must not stop the game, an unknown scene and an unusable screenshot
 * path. The class shares the "Engine" collection, so xUnit does not run it in parallel with other
 * classes in it. The fifo and device cases need a Unix system.
 */
using Engine.Core;

namespace Game.Tests;

/// <summary>Bad command lines: one short line naming the option and the value, exit code 2, and nothing started.</summary>
[Collection("Engine")]
public sealed class CommandLineTests : IDisposable
{
    private readonly TempDataFolder _scratch = new();

    public void Dispose()
    {
        // Log sinks are registered statically, so they are dropped here, before the folder goes,
        // and can't reach into a later test.
        Debug.ClearSinks();
        _scratch.Dispose();
    }

    /// <summary>
    /// Creates the file when read and empties it again on each further read, so it can be asked for
    /// repeatedly.
    /// </summary>
    private string AnEmptyFile
    {
        get
        {
            var path = Path.Combine(_scratch.Path, "empty.rec");
            File.WriteAllText(path, string.Empty);
            return path;
        }
    }

    private string AFifo
    {
        get
        {
            var path = Path.Combine(_scratch.Path, "fifo.rec");
            // Fill reads this property each time it is called, several times in a test, and mkfifo
            // fails when the path already exists.
            if (!File.Exists(path))
            {
                // Waits for the tool to finish; without that the check below could look for the
                // fifo before it is there.
                System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no fifo");
            }

            return path;
        }
    }

    /// <summary>
    /// Has one character of content, so a refusal can't be due to an empty file: the cases need it
    /// to stand where a folder is expected.
    /// </summary>
    private string AFile
    {
        get
        {
            var path = Path.Combine(_scratch.Path, "a-file");
            File.WriteAllText(path, "x");
            return path;
        }
    }

    /// <summary>
    /// Each row holds a case name for failure messages, the arguments, and the fragments the error
    /// line must contain. The data is static and can't know the scratch folder of a test instance,
    /// hence the placeholders in braces. The seed 2147483648 is one above the largest int, and the
    /// screenshot row conflicts with the --headless that the test puts first on every line.
    /// </summary>
    public static TheoryData<string, string[], string[]> BadLines => new()
    {
        { "frames not a number", ["--frames", "abc"], ["--frames", "'abc'", "whole number"] },
        { "frames fractional", ["--frames", "1.5"], ["--frames", "'1.5'"] },
        { "frames zero", ["--frames", "0"], ["--frames", "from 1"] },
        { "frames overflow", ["--frames", "99999999999"], ["--frames", "'99999999999'"] },
        { "frames without a value", ["--frames"], ["--frames"] },
        { "seed overflow", ["--seed", "2147483648"], ["--seed", "'2147483648'"] },
        { "unknown option", ["--frame", "5"], ["'--frame'"] },
        { "screenshot with headless", ["--screenshot", "x.png"], ["--screenshot", "--headless"] },
        { "checksum log empty", ["--checksum-log", ""], ["--checksum-log", "needs a file name"] },
        { "checksum log is a folder", ["--checksum-log", "{folder}"], ["--checksum-log", "{folder} is a folder"] },
        { "checksum log in a file", ["--checksum-log", "{file}/log.txt"], ["--checksum-log", "its folder {file} is a file, not a folder"] },
        { "replay missing", ["--replay", "{folder}/none.rec"], ["--replay", "none.rec"] },
        { "replay empty", ["--replay", "{empty}"], ["--replay", "is empty: not an input recording"] },
        { "replay a fifo", ["--replay", "{fifo}"], ["--replay", "is a fifo, not a regular file"] },
        { "replay a device", ["--replay", "/dev/zero"], ["--replay", "/dev/zero is a character device"] },
        { "data folder empty", ["--data-dir", " "], ["--data-dir", "needs a folder"] },
        { "data folder is a file", ["--data-dir", "{file}"], ["--data-dir", "{file}", "is a file, not a folder"] },
        { "data folder below a file", ["--data-dir", "{file}/sub"], ["--data-dir", "lies below {file}, which is a file"] },
        { "data folder cannot be made", ["--data-dir", "/proc/camp-rush-test"], ["--data-dir", "/proc/camp-rush-test", "cannot be created"] },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Main_BadOptionOrValue_OneLineNamingItAndExit2(string name, string[] args, string[] named)
    {
        var file = AFile;
        var line = new List<string> { "--headless" };
        // Keeps the run inside the scratch folder, except for rows that test --data-dir themselves
        // and would otherwise pass it twice.
        if (!args.Contains("--data-dir"))
        {
            line.AddRange(["--data-dir", Path.Combine(_scratch.Path, "data")]);
        }

        line.AddRange(args.Select(Fill));

        var (code, error) = GameBoot.RunCommandLine([.. line]);

        Assert.Equal(2, code);
        // Blank lines are dropped before counting, so a trailing newline does not matter, but a
        // stack trace or a second message does.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, name + ": " + error);
        foreach (var fragment in named)
        {
            // Fragments pass through Fill as well, so an expected path is the very one given on
            // the command line.
            Assert.Contains(Fill(fragment), lines[0]);
        }

        Assert.Contains("--help", lines[0]);
        // A started game would have made its logs folder here, so its absence shows that the
        // options were refused first.
        Assert.False(Directory.Exists(Path.Combine(_scratch.Path, "data", "logs")), name + ": the game started");

        // The arguments of the chained Replace calls are evaluated even when the text has no
        // placeholder, so each call creates the empty file and the fifo if needed.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", _scratch.Path, StringComparison.Ordinal)
            .Replace("{empty}", AnEmptyFile, StringComparison.Ordinal).Replace("{fifo}", AFifo, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("logs", false)]
    [InlineData("logs/camp-rush.log", true)]
    public void Main_LogFileCannotBeWritten_RunsOnLoggingToStandardError(string inTheWay, bool fifo)
    {
        var data = Path.Combine(_scratch.Path, "data");
        var blocker = Path.Combine(data, inTheWay);
        // Makes only the parent of the blocker: for "logs" that is the data folder, so a plain
        // file takes the place of the logs folder; for the second case the folder is real and the
        // log file itself is a fifo.
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        if (fifo)
        {
            // Opening a fifo for writing normally blocks until a reader appears, so the game has
            // to notice it or the test would hang.
            System.Diagnostics.Process.Start("mkfifo", [blocker])!.WaitForExit();
            Assert.True(File.Exists(blocker), "mkfifo made no fifo");
        }
        else
        {
            File.WriteAllText(blocker, "x");
        }

        var (code, error) = GameBoot.RunCommandLine(["--headless", "--frames", "5", "--data-dir", data]);

        // Logging is not essential: the five frames run to the end and the exit code is 0, with
        // the problem told on standard error.
        Assert.Equal(0, code);
        Assert.Contains("cannot write the log file " + Path.Combine(data, "logs", "camp-rush.log"), error);
        Assert.Contains("logging to standard error only", error);
    }

    [Fact]
    public void Main_UnknownScene_ListsTheRegisteredScenes()
    {
        var (code, error) = GameBoot.RunCommandLine(["--headless", "--frames", "5", "--data-dir", Path.Combine(_scratch.Path, "data"), "--scene", "Nope"]);

        Assert.Equal(2, code);
        Assert.Contains("no scene named 'Nope'", error);
        foreach (var scene in new[] { "Boot", "HomeScene", "GameplayScene", "TestArena", "UiSample" })
        {
            Assert.Contains(scene, error);
        }
    }

    [Fact]
    public void Main_ScreenshotPathIsAFolder_RefusedBeforeAWindowOpens()
    {
        // No --headless here, since it can't be combined with --screenshot. The path must
        // therefore be refused before a window is opened, or the test would need a display.
        var (code, error) = GameBoot.RunCommandLine(["--frames", "5", "--data-dir", Path.Combine(_scratch.Path, "data"), "--screenshot", _scratch.Path]);

        Assert.Equal(2, code);
        Assert.Contains("--screenshot " + _scratch.Path + " is a folder", error);
    }

}
