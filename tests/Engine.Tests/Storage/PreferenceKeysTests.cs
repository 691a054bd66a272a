/*
 * Loads preference files that disagree with a declared set of keys and checks what the store logs,
 * returns and leaves on disk. A mere mismatch keeps the file in place and usable, and the first
 * write copies it to a ".kept-" name. A repeated key or a number that does not fit its type moves
 * the whole file to a ".corrupt-" name during the load, and the store starts empty. A file that
 * matches is written over with no copy at all.
 */
using Engine.Core;

namespace Engine.Storage.Tests;

/// <summary>Preference files that do not match the keys the program knows: named, and never written over without a copy.</summary>
[Collection("Engine")]
public sealed class PreferenceKeysTests
{
    /// <summary>
    /// All rows but one are made from this text by Replace, which changes nothing when the fragment
    /// is not found. Keep the fragments and the rows in step, or a row quietly tests a good file.
    /// </summary>
    private const string Good = "{\"ints\":{\"launches\":41,\"haptics\":1},\"floats\":{\"music\":0.5},\"strings\":{\"id\":\"abc\"}}";

    /// <summary>
    /// Only launches is required, and it has a lower bound but no upper one, so 41 and 42 both fit.
    /// </summary>
    private static PreferenceKeys Keys() => new PreferenceKeys()
        .Int("launches", min: 0, required: true)
        .Int("haptics", 0, 1)
        .Float("music", 0f, 1f)
        .String("id");

    // file text, what the log must name, the level, launches and haptics as loaded
    public static TheoryData<string, string, LogLevel, int, int> Mismatched => new()
    {
        { Good.Replace("\"launches\"", "\"launchez\""), "unknown key 'launchez'", LogLevel.Warning, 0, 1 },
        { Good.Replace("\"launches\":41,", string.Empty), "lacks the key 'launches'", LogLevel.Warning, 0, 1 },
        { Good.Replace("\"haptics\":1", "\"haptics\":7"), "'haptics' = 7, outside 0..1", LogLevel.Warning, 41, 0 },
        { "{\"ints\":{\"launches\":41},\"floats\":{\"music\":0.5,\"haptics\":1},\"strings\":{\"id\":\"abc\"}}", "'haptics' as a number, not an integer", LogLevel.Warning, 41, 0 },
        { Good.Replace(",\"strings\":{\"id\":\"abc\"}", string.Empty), "lacks the section 'strings'", LogLevel.Warning, 41, 1 },
    };

    // file text, what the log must name
    public static TheoryData<string, string> Unusable => new()
    {
        { Good.Replace("\"haptics\":1", "\"haptics\":1,\"haptics\":0"), "haptics" },
        { Good.Replace("\"ints\":{", "\"ints\":{},\"ints\":{"), "ints" },
        { Good.Replace("41", "2147483648"), "launches" },
        { Good.Replace("41", "1.5"), "launches" },
        { Good.Replace("0.5", "1e400"), "music" },
        { Good.Replace("0.5", "1e39"), "music" },
        { Good.Replace("0.5", "NaN"), "is not a valid preference store" },
    };

    /// <summary>
    /// A key that is misspelt, missing, out of range or of the wrong kind reads as the default,
    /// while the others still load. With haptics at 7, outside 0..1, launches stays 41 and haptics
    /// reads 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatched))]
    public void Load_KeyMismatch_NamedAndCopiedBeforeTheFirstWrite(string text, string named, LogLevel level, int launches, int haptics)
    {
        using var temp = new TempDataFolder();
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        File.WriteAllText(path, text);
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        try
        {
            var store = new PreferenceStore(new DataFolder(temp.Path), PreferenceStore.FileName, Keys());

            Assert.True(log.Contains(level, named), string.Join("\n", log.Entries.Select(e => e.Message)));
            Assert.Equal(launches, store.GetInt("launches", 0));
            Assert.Equal(haptics, store.GetInt("haptics", 0));
            // Loading alone must neither make a copy nor touch the file.
            Assert.Empty(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".kept-*"));
            Assert.Equal(text, File.ReadAllText(path));

            // The first write makes the copy and the second must not add another, which is why
            // exactly one is expected below.
            store.SetInt("launches", launches + 1);
            store.SetInt("haptics", 1);

            var kept = Assert.Single(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".kept-*"));
            Assert.Equal(text, File.ReadAllText(kept));
            Assert.Equal(launches + 1, new PreferenceStore(new DataFolder(temp.Path), PreferenceStore.FileName, Keys()).GetInt("launches"));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }

    /// <summary>
    /// 2147483648 is one more than an int holds. 1e39 fits a double but not a float, and 1e400 fits
    /// neither. NaN is no JSON at all, so that row can expect only the general message and no key
    /// name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void Load_RepeatedKeyOrNumberOutOfItsType_SetAsideNamingTheKey(string text, string named)
    {
        using var temp = new TempDataFolder();
        File.WriteAllText(Path.Combine(temp.Path, PreferenceStore.FileName), text);
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        try
        {
            var store = new PreferenceStore(new DataFolder(temp.Path), PreferenceStore.FileName, Keys());

            Assert.True(log.Contains(LogLevel.Error, named), string.Join("\n", log.Entries.Select(e => e.Message)));
            // Holds even in the rows where launches itself is fine, such as the one with music at
            // 1e39: nothing is salvaged from a file that is set aside.
            Assert.False(store.HasKey("launches"));
            var kept = Assert.Single(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".corrupt-*"));
            Assert.Equal(text, File.ReadAllText(kept));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }

    [Fact]
    public void Load_FileMatchingTheKeys_WrittenOverWithoutACopy()
    {
        using var temp = new TempDataFolder();
        File.WriteAllText(Path.Combine(temp.Path, PreferenceStore.FileName), Good);
        var log = new CapturingLogSink();
        Debug.AddSink(log);
        try
        {
            new PreferenceStore(new DataFolder(temp.Path), PreferenceStore.FileName, Keys()).SetInt("launches", 42);

            // The comparison takes in the levels above Warning as well.
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            // The pattern covers both the ".kept-" and the ".corrupt-" names.
            Assert.Empty(Directory.GetFiles(temp.Path, PreferenceStore.FileName + ".*-*"));
        }
        finally
        {
            Debug.RemoveSink(log);
        }
    }
}
