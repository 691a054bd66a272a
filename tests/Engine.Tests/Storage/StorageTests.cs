/*
 * Checks file access through a data folder, the preference store built on it, and the shared
 * storage that follows the host's data path. Small subclasses override the hooks that run before a
 * replace, a read or a move and throw there, so a crash or a denied access can be staged at an
 * exact point without changing real permissions. The preference tests judge what reached the disk
 * by opening a second store on the same folder, because the first would answer from memory. Where
 * the log matters, a capturing sink is added before the store is made and removed in a finally
 * block.
 */
using Engine.Core;

namespace Engine.Storage.Tests;

/// <summary>A data folder whose writes fail after the new text is flushed and before it replaces the old file.</summary>
internal sealed class CrashBeforeReplaceFolder(string root) : DataFolder(root)
{
    /// <summary>
    /// On from the start, so a test that needs an old file in place turns it off for that first
    /// write.
    /// </summary>
    public bool Crash { get; set; } = true;

    protected override void BeforeReplace(string temporaryPath, string targetPath)
    {
        if (Crash)
        {
            throw new IOException("simulated crash before replacing " + targetPath);
        }
    }
}

/// <summary>A data folder that refuses to replace files, like a read-only file or folder.</summary>
internal sealed class DeniedReplaceFolder(string root) : DataFolder(root)
{
    /// <summary>
    /// Can be switched off midway, which lets one store be watched first failing and then
    /// recovering.
    /// </summary>
    public bool Deny { get; set; } = true;

    protected override void BeforeReplace(string temporaryPath, string targetPath)
    {
        if (Deny)
        {
            // UnauthorizedAccessException does not derive from IOException, so a store that caught
            // only the latter would let this one escape. The preference test also matches the
            // opening words of this message.
            throw new UnauthorizedAccessException("Access to the path '" + targetPath + "' is denied.");
        }
    }
}

public class DataFolderTests
{
    [Fact]
    public void DataFolder_WriteReadExistsDelete_RoundTrips()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);

        Assert.False(folder.FileExists("Save/a.sav"));
        // A missing file is an ordinary answer here: false with empty text, not an exception.
        Assert.False(folder.TryReadAllText("Save/a.sav", out var none));
        Assert.Equal(string.Empty, none);

        // The Save folder does not exist yet, so the write has to create it.
        folder.WriteAllText("Save/a.sav", "{\"x\":\"é\"}");
        Assert.True(folder.FolderExists("Save"));
        Assert.Equal("{\"x\":\"é\"}", folder.ReadAllText("Save/a.sav"));
        // The first byte is the brace itself, which shows that no byte order mark is written.
        Assert.Equal(new byte[] { (byte)'{' }, File.ReadAllBytes(Path.Combine(temp.Path, "Save", "a.sav"))[..1]);

        folder.WriteAllText("Save/a.sav", "2");
        Assert.Equal("2", folder.ReadAllText("Save/a.sav"));
        Assert.Empty(Directory.GetFiles(Path.Combine(temp.Path, "Save"), "*" + DataFolder.TemporarySuffix));

        folder.DeleteFile("Save/a.sav");
        // Deleting what is already gone must pass without an error, for a file here and for a
        // folder below.
        folder.DeleteFile("Save/a.sav");
        Assert.False(folder.FileExists("Save/a.sav"));

        folder.DeleteFolder("Save");
        Assert.False(folder.FolderExists("Save"));
        folder.DeleteFolder("Save");
    }

    [Fact]
    public void Write_FailureBetweenWriteAndRename_KeepsThePreviousFile()
    {
        using var temp = new TempDataFolder();
        var folder = new CrashBeforeReplaceFolder(temp.Path) { Crash = false };
        folder.WriteAllText("Save/player.sav", "old");

        folder.Crash = true;
        Assert.Throws<IOException>(() => folder.WriteAllText("Save/player.sav", "new"));

        Assert.Equal("old", folder.ReadAllText("Save/player.sav"));
        // The one file left is player.sav, so the failed write has to remove its own temporary
        // file.
        Assert.Single(Directory.GetFiles(Path.Combine(temp.Path, "Save")));
    }

    [Fact]
    public void Write_LeftoverTemporaryFileFromACrash_IsReplacedByTheNextWrite()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        folder.WriteAllText("a.sav", "old");
        // Plants half a file under the very name the next write uses for its temporary file. That
        // write must replace the text, neither failing on it nor adding to it.
        File.WriteAllText(Path.Combine(temp.Path, "a.sav" + DataFolder.TemporarySuffix), "half a fi");

        folder.WriteAllText("a.sav", "new");

        Assert.Equal("new", folder.ReadAllText("a.sav"));
        Assert.False(File.Exists(Path.Combine(temp.Path, "a.sav" + DataFolder.TemporarySuffix)));
    }

    /// <summary>
    /// The rows climb out directly, climb out behind a folder name, and give a rooted path.
    /// "Save/../../outside.sav" goes into Save, back to the root and then one level above it, so
    /// looking only at the start of the path would miss it. A rooted path matters because
    /// Path.Combine drops the folder in front of it.
    /// </summary>
    [Theory]
    [InlineData("../outside.sav")]
    [InlineData("Save/../../outside.sav")]
    [InlineData("/etc/passwd")]
    public void DataFolder_PathOutsideTheFolder_IsRefused(string path)
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        var error = Assert.Throws<ArgumentException>(() => folder.WriteAllText(path, "x"));
        // The message must carry the path as the caller gave it.
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void MoveAside_RepeatedForOneFile_KeepsEveryEarlierCopy()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        folder.WriteAllText("p.sav", "first");
        // The returned name is relative to the folder and can be passed straight back to
        // ReadAllText. The plain suffix is used first; once "p.sav.corrupt" is taken, the next
        // copy becomes "p.sav.corrupt-1".
        var first = folder.MoveAside("p.sav", ".corrupt");
        folder.WriteAllText("p.sav", "second");
        var second = folder.MoveAside("p.sav", ".corrupt");

        Assert.Equal("p.sav.corrupt", first);
        Assert.Equal("p.sav.corrupt-1", second);
        Assert.Equal("first", folder.ReadAllText(first));
        Assert.Equal("second", folder.ReadAllText(second));
        Assert.False(folder.FileExists("p.sav"));
    }

    [Fact]
    public void DataFolder_FilesAndFoldersPresent_ListsBoth()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        // A folder that does not exist lists as empty instead of throwing.
        Assert.Empty(folder.GetFiles("missing"));
        folder.WriteAllText("a/x.jsonl", "1");
        folder.WriteAllText("a/y.txt", "2");
        folder.CreateFolder("a/b");

        // The pattern keeps y.txt out, and the folder b must not show up among the files.
        Assert.Equal(["x.jsonl"], folder.GetFiles("a", "*.jsonl").Select(Path.GetFileName));
        Assert.Equal(["b"], folder.GetFolders("a").Select(Path.GetFileName));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because log sinks
/// are added through the static Debug class and would also catch entries from a test running
/// alongside.
/// </summary>
[Collection("Engine")]
public class PreferenceStoreTests
{
    [Fact]
    public void PreferenceStore_Reloaded_KeepsTheValues()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        var store = new PreferenceStore(folder);
        store.SetInt("kovalin_session_count", 3);
        store.SetFloat("MusicVolume", -12.5f);
        store.SetString("id", "abc \"quoted\"");

        // No save call comes before this, so the setters themselves must have written the file.
        var again = new PreferenceStore(folder);

        Assert.Equal(3, again.GetInt("kovalin_session_count"));
        Assert.Equal(-12.5f, again.GetFloat("MusicVolume"));
        Assert.Equal("abc \"quoted\"", again.GetString("id"));
        Assert.True(again.HasKey("id"));
        Assert.False(again.HasKey("Haptics"));
        // The second argument is what an absent key returns.
        Assert.Equal(7, again.GetInt("Haptics", 7));
    }

    [Fact]
    public void PreferenceStore_FileCannotBeWritten_LogsOnceAndKeepsValuesInMemoryUntilAWriteSucceeds()
    {
        using var temp = new TempDataFolder();
        var folder = new DeniedReplaceFolder(temp.Path);
        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            var store = new PreferenceStore(folder);
            // Four changes in a row cannot be written, yet only one error may be logged for them.
            // The values must still read back from memory.
            store.SetInt("kovalin_session_count", 2);
            store.SetFloat("MusicVolume", 0.5f);
            store.SetString("id", "abc");
            store.DeleteKey("id");

            Assert.Equal(2, store.GetInt("kovalin_session_count"));
            Assert.Equal(0.5f, store.GetFloat("MusicVolume"));
            Assert.False(store.HasKey("id"));
            Assert.False(File.Exists(store.FilePath));
            // Filtering on the path keeps unrelated entries from upsetting the count.
            var error = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(store.FilePath, StringComparison.Ordinal));
            Assert.StartsWith("Could not write preferences file " + store.FilePath + ": Access to the path", error.Message);

            folder.Deny = false;
            // A single write that succeeds must bring the earlier values with it, so the store
            // writes its whole content and not just the key that changed. The reload finds 2, 0.5
            // and 1.
            store.SetInt("Haptics", 1);
            var again = new PreferenceStore(folder);
            Assert.Equal(2, again.GetInt("kovalin_session_count"));
            Assert.Equal(0.5f, again.GetFloat("MusicVolume"));
            Assert.Equal(1, again.GetInt("Haptics"));
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    [Fact]
    public void PreferenceStore_KeySetAsAnotherKindOrDeleted_HoldsOneKindAndWritesDeletes()
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        var store = new PreferenceStore(folder);
        store.SetInt("k", 1);
        // Setting a key as a string removes the integer of the same name, so GetInt falls back to
        // 0 instead of returning the old 1.
        store.SetString("k", "one");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("one", store.GetString("k"));

        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        // The reload shows that the delete reached the file and did not only change memory.
        var again = new PreferenceStore(folder);
        Assert.False(again.HasKey("gone"));
        Assert.Equal("one", again.GetString("k"));

        again.DeleteAll();
        Assert.False(new PreferenceStore(folder).HasKey("k"));
    }

    /// <summary>
    /// The rows are JSON cut off midway, a value of the wrong type, an array where an object
    /// belongs, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("[1,2]")]
    [InlineData("\u0001\u0002binary\u00ff")]
    public void PreferenceStore_UnreadableFile_KeepsItBesideAndStartsEmpty(string content)
    {
        using var temp = new TempDataFolder();
        var folder = new DataFolder(temp.Path);
        File.WriteAllText(Path.Combine(temp.Path, PreferenceStore.FileName), content);
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        try
        {
            var store = new PreferenceStore(folder);

            Assert.False(store.HasKey("a"));
            Assert.True(log.Contains(LogLevel.Error, PreferenceStore.FileName));
            var kept = Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".corrupt-*");
            Assert.Single(kept);
            Assert.Equal(content, File.ReadAllText(kept[0]));

            // Once the broken file is out of the way its name is free, so the store must be able
            // to write again.
            store.SetInt("a", 1);
            Assert.Equal(1, new PreferenceStore(folder).GetInt("a"));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }
}

public class PersistentStorageTests
{
    [Fact]
    public void PersistentStorage_ApplicationDataFolderSet_FollowsItAndAppendsLines()
    {
        using var first = new TempDataFolder();
        using var second = new TempDataFolder();
        // Making a host with a DataPath points the static storage at that folder. The first host
        // is disposed before the second is made, so they never overlap.
        using (new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { DataPath = first.Path }))
        {
            Assert.Equal(first.Path, PersistentStorage.Data.Root);
            PersistentStorage.Preferences.SetInt("n", 1);
            // The analytics folder does not exist yet, so the append has to create it. The line
            // break comes from the caller; the append adds none.
            PersistentStorage.Data.AppendAllText("analytics/a.jsonl", "{\"a\":1}\n");
            PersistentStorage.Data.AppendAllText("analytics/a.jsonl", "{\"a\":2}\n");
        }

        using (new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { DataPath = second.Path }))
        {
            Assert.Equal(second.Path, PersistentStorage.Data.Root);
            // Preferences loaded for the first folder must not carry over to the second.
            Assert.False(PersistentStorage.Preferences.HasKey("n"));
        }

        // Read after both hosts are gone: the lines are in the order they were appended, and the
        // second run left the first folder alone.
        Assert.Equal(["{\"a\":1}", "{\"a\":2}"], File.ReadAllLines(Path.Combine(first.Path, "analytics", "a.jsonl")));
        Assert.Equal(1, new PreferenceStore(new DataFolder(first.Path)).GetInt("n"));
    }
}

/// <summary>A data folder whose reads or moves fail, as a file without permissions would.</summary>
internal sealed class FailingFolder(string root, bool failReads, bool failMoves) : DataFolder(root)
{
    /// <summary>
    /// Fails the read of a file that exists. The store must tell this from a missing file, since a
    /// missing one may be created but this one may not be written over.
    /// </summary>
    protected override void BeforeRead(string path)
    {
        if (failReads)
        {
            throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        }
    }

    /// <summary>
    /// Fails the move that would set a broken file aside, so writing over it would destroy the only
    /// copy.
    /// </summary>
    protected override void BeforeMove(string path)
    {
        if (failMoves)
        {
            throw new IOException("The file '" + path + "' is in use.");
        }
    }
}

public sealed class PreferenceFileKeptTests
{
    /// <summary>A preferences file that exists but cannot be read, or is broken and cannot be moved aside,
    /// is never written over: the store starts empty, logs why, and keeps this run's values in memory.</summary>
    [Theory]
    [InlineData(true, false, "{\"ints\":{\"kovalin_session_count\":4}}", "cannot be read")]
    [InlineData(false, true, "not json at all", "could not be moved aside")]
    public void PreferenceStore_StoredFileCannotBeReadOrSetAside_IsNeverWrittenOver(bool failReads, bool failMoves, string stored, string reason)
    {
        using var temp = new TempDataFolder();
        var sink = new CapturingLogSink();
        Debug.AddSink(sink);
        try
        {
            var path = System.IO.Path.Combine(temp.Path, PreferenceStore.FileName);
            File.WriteAllText(path, stored);

            var store = new PreferenceStore(new FailingFolder(temp.Path, failReads, failMoves));
            // In the first row the file holds a valid 4 that could not be read. Memory then says 1
            // while the disk must still say 4.
            store.SetInt("kovalin_session_count", 1);

            Assert.Equal(1, store.GetInt("kovalin_session_count"));
            Assert.Equal(stored, File.ReadAllText(path));
            Assert.True(sink.Contains(LogLevel.Error, reason));
            Assert.True(sink.Contains(LogLevel.Error, "left as it is"));
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}
