/*
 * Writes one preferences file per case, runs the game in this process for 20 frames, then reads
 * back the log, the rewritten preferences and any copies beside them. A file that is accepted
 * leaves no mention in the log and no copy; one with a problem is named there and kept as it was.
 * The launch counter shows whether the stored values were used or dropped.
 */
using System.Text.Json.Nodes;
using Engine.Core;

namespace Game.Startup.Tests;

/// <summary>The real game started headless over a preferences file a player could have: nothing in it is lost unnamed.</summary>
[Collection("Engine")]
public sealed class PreferenceFileScenarioTests : IDisposable
{
    /// <summary>
    /// Rows alter this text with Replace, so fragments such as 41 and 0.5 must stay unique in it,
    /// or a row would change more than it means to.
    /// </summary>
    private const string Stored =
        "{\"ints\":{\"kovalin_session_count\":41,\"Haptics\":1,\"halvex_tos_state\":2},\"floats\":{\"MusicVolume\":0.5},\"strings\":{\"halvex_customer_id\":\"0123456789abcdef0123456789abcdef\"}}";

    private readonly TempDataFolder _data = new();

    public void Dispose()
    {
        // Sinks are cleared before the folder goes, because the run logs to a file inside it.
        Debug.ClearSinks();
        _data.Dispose();
    }

    private string PreferencesPath => Path.Combine(_data.Path, "preferences.json");

    // stored text, what the log names (null: nothing), the suffix of the copy kept (null: none), launch count afterwards
    public static TheoryData<string, string?, string?, int> Files => new()
    {
        { Stored, null, null, 42 },
        { Stored.Replace("41", "2147483647"), null, null, 2147483647 },
        { Stored.Replace("kovalin_session_count", "kovalin_sesion_count"), "unknown key 'kovalin_sesion_count'", ".kept-", 1 },
        { Stored.Replace("\"Haptics\":1", "\"Haptics\":7"), "'Haptics' = 7, outside 0..1", ".kept-", 42 },
        { Stored.Replace("\"Haptics\":1", "\"Haptics\":1,\"Haptics\":0"), "Haptics", ".corrupt-", 1 },
        { Stored.Replace("0.5", "1e400"), "'floats.MusicVolume' is 1e400", ".corrupt-", 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Start_StoredPreferences_KeptWholeOrNamedAndCopied(string stored, string? named, string? keptAs, int launches)
    {
        File.WriteAllText(PreferencesPath, stored);

        var code = Program.Main(["--headless", "--frames", "20", "--seed", "1", "--data-dir", _data.Path]);

        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(_data.Path, "logs", "camp-rush.log"));
        var written = JsonNode.Parse(File.ReadAllText(PreferencesPath))!;
        // A stored 41 becomes 42, and 2147483647 stays, as one more would overflow an int. A
        // misspelled key restarts the count at 1, an out-of-range Haptics leaves it at 42, and a
        // file refused whole gives 1.
        Assert.Equal(launches, (int)written["ints"]!["kovalin_session_count"]!);
        // The dot at the end of the prefix keeps preferences.json itself out of the copies.
        var copies = Directory.GetFiles(_data.Path).Where(f => Path.GetFileName(f).StartsWith("preferences.json.", StringComparison.Ordinal)).ToArray();
        if (named == null)
        {
            Assert.DoesNotContain("preferences.json", log);
            Assert.Empty(copies);
            Assert.Equal("0123456789abcdef0123456789abcdef", (string)written["strings"]!["halvex_customer_id"]!);
            return;
        }

        Assert.Contains(named, log);
        var copy = Assert.Single(copies);
        Assert.Contains("preferences.json" + keptAs, copy);
        Assert.Equal(stored, File.ReadAllText(copy));
    }
}
