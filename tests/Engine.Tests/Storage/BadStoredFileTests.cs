/*
 * Puts something unusable where a stored file belongs and checks that reading, appending and
 * loading preferences fail fast with a message naming the problem. Make builds the entry on disk
 * from the same word that the theory rows pass in, so a new row needs a case there too. Reads and
 * appends that could block run on a task raced against a 30 second delay. The preference store is
 * held to a softer rule than the folder: it logs the problem, moves the entry aside and carries on
 * empty.
 */
using Engine.Core;

namespace Engine.Storage.Tests;

/// <summary>Entries in place of a stored file that are not a usable file: they must be refused at once, never read.</summary>
[Collection("Engine")]
public sealed class BadStoredFileTests
{
    private const string Name = "state.json";

    /// <summary>
    /// The second string has to appear in the exception message or in the log. The 64 in the size
    /// row goes with MaxFileBytes = 64 in the tests that use these rows, so change them together.
    /// </summary>
    public static TheoryData<string, string> UnusableEntries => new()
    {
        { "fifo", "is a fifo, not a regular file" },
        { "link to /dev/zero", "is a character device, not a regular file" },
        { "link to nowhere", "which does not exist" },
        { "folder", "is a folder, not a regular file" },
        { "larger than the limit", "is larger than the limit of 64 bytes" },
        { "not UTF-8", "is not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(UnusableEntries))]
    public async Task TryReadAllText_UnusableEntry_RefusedNamingPathAndProblem(string entry, string problem)
    {
        using var temp = new TempDataFolder();
        var path = Path.Combine(temp.Path, Name);
        Make(path, entry);
        var folder = new DataFolder(temp.Path) { MaxFileBytes = 64 };

        // A fifo would block an ordinary open until a writer came; run the read apart so a regression fails instead of hanging.
        var read = Task.Run(() => folder.TryReadAllText(Name, out _));
        // WhenAny hands back whichever task ended first and does not rethrow its failure, so a
        // refusal passes this check and waits in read.Exception for the next one.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, entry + ": the read did not return");
        // A task wraps what it threw in an AggregateException, hence InnerException. A read that
        // wrongly succeeded has a null Exception, and IsType fails on null.
        var error = Assert.IsType<UnusableFileException>(read.Exception?.InnerException);
        Assert.Equal(path, error.FilePath);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// The rows leave out the oversized and the non-UTF-8 entry, which are regular files: only the
    /// kind of entry at the path is tested here.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is a fifo, not a regular file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("link to nowhere", "which does not exist")]
    [InlineData("folder", "is a folder, not a regular file")]
    public async Task AppendAllText_UnusableEntry_RefusedWithoutOpeningIt(string entry, string problem)
    {
        using var temp = new TempDataFolder();
        var path = Path.Combine(temp.Path, Name);
        Make(path, entry);
        var folder = new DataFolder(temp.Path);

        // Without a check before opening, an append to /dev/zero would vanish without an error,
        // and one through the dangling link would create the link's target.
        var append = Task.Run(() => folder.AppendAllText(Name, "line\n"));
        Assert.True(await Task.WhenAny(append, Task.Delay(TimeSpan.FromSeconds(30))) == append, entry + ": the append did not return");
        var error = Assert.IsType<UnusableFileException>(append.Exception?.InnerException);
        Assert.Equal(path, error.FilePath);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void TryReadAllText_FileAtTheLimitWithByteOrderMark_ReadWhole()
    {
        using var temp = new TempDataFolder();
        // 61 letters and the 3-byte mark make exactly 64 bytes, so the limit is inclusive and
        // counts the mark, while the text handed back leaves it out.
        var text = new string('a', 61);
        File.WriteAllBytes(Path.Combine(temp.Path, Name), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.ASCII.GetBytes(text)]);

        Assert.True(new DataFolder(temp.Path) { MaxFileBytes = 64 }.TryReadAllText(Name, out var read));
        Assert.Equal(text, read);
    }

    [Theory]
    [MemberData(nameof(UnusableEntries))]
    public void PreferenceStore_UnusableEntryInPlaceOfTheFile_SetAsideAndStartsEmpty(string entry, string problem)
    {
        using var temp = new TempDataFolder();
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        Make(path, entry);
        var log = new CapturingLogSink();
        // Added before the store is made, because the constructor loads the file and logs the
        // refusal.
        Debug.AddSink(log);
        try
        {
            var store = new PreferenceStore(new DataFolder(temp.Path) { MaxFileBytes = 64 });
            store.SetInt("n", 1);

            Assert.True(log.Contains(LogLevel.Error, problem), entry);
            // Looks for entries of either kind, not only files, since the "folder" row is moved
            // aside as a folder.
            Assert.Single(Directory.GetFileSystemEntries(temp.Path, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Equal(1, new PreferenceStore(new DataFolder(temp.Path)).GetInt("n"));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }

    [Fact]
    public void FlushFolder_MissingFolder_FailsNamingIt()
    {
        using var temp = new TempDataFolder();
        // Flushing a folder that exists must not throw on any platform; the failure for a missing
        // one is checked on Linux only.
        StoredFile.FlushFolder(temp.Path);
        var missing = Path.Combine(temp.Path, "gone");

        if (OperatingSystem.IsLinux())
        {
            Assert.Contains(missing, Assert.Throws<IOException>(() => StoredFile.FlushFolder(missing)).Message);
        }
    }

    private static void Make(string path, string entry)
    {
        switch (entry)
        {
            case "fifo":
                System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
                // The exit code of mkfifo is not looked at, so this check is what reports a failed
                // call.
                Assert.True(File.Exists(path), "mkfifo made no fifo");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to nowhere":
                File.CreateSymbolicLink(path, path + ".missing");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "larger than the limit":
                // Well-formed JSON with over 100 characters, so size is the only ground for
                // refusing it.
                File.WriteAllText(path, "{\"ints\":{},\"floats\":{},\"strings\":{\"x\":\"" + new string('x', 100) + "\"}}");
                break;
            case "not UTF-8":
                // The bytes 0xFF and 0xFE never occur in UTF-8. At 8 bytes the entry is well under
                // the limit, so it gets as far as the decoding.
                File.WriteAllBytes(path, [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
                break;
            default:
                // A row without a case stops here instead of running against an empty folder.
                throw new ArgumentException(entry);
        }
    }
}
