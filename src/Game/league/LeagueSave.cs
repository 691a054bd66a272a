using Newtonsoft.Json;
using Zyq.Save;

namespace League;

/// <summary>Read-only view of one league row.</summary>
public interface ILeagueEntry
{
    string? Nickname { get; }

    int Rank { get; }

    int Score { get; }

    int AvatarIndex { get; }
}

/// <summary>One stored league row. Ranks are stored, 1 is the best.</summary>
public sealed class LeagueEntrySave : ILeagueEntry
{
    public string? Nickname { get; set; }

    public int Rank { get; set; }

    public int Score { get; set; }

    public int AvatarIndex { get; set; }
}

/// <summary>Read-only view of the league record.</summary>
public interface ILeagueSave
{
    int PlayerEntryIndex { get; }

    IReadOnlyList<ILeagueEntry> LeagueEntries { get; }
}

/// <summary>The stored league table: rows in table order and the index of the player's row.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LeagueSave : Save, ILeagueSave, IValidatedSave
{
    [JsonProperty("Entries")]
    public List<LeagueEntrySave> Entries { get; set; } = [];

    [JsonProperty("PlayerEntryIndex")]
    public int PlayerEntryIndex { get; set; }

    public IReadOnlyList<ILeagueEntry> LeagueEntries => Entries;

    public string? FindProblem()
    {
        if (Entries == null)
        {
            return "\"Entries\" is null";
        }

        // The table is only ever stored whole (ten rows or more); without rows there is no player row to show.
        if (Entries.Count == 0)
        {
            return "\"Entries\" holds no rows";
        }

        var missing = Entries.IndexOf(null!);
        if (missing >= 0)
        {
            return "\"Entries\"[" + missing + "] is null";
        }

        if (PlayerEntryIndex < 0 || PlayerEntryIndex >= Entries.Count)
        {
            return "\"PlayerEntryIndex\" " + PlayerEntryIndex + " is outside the " + Entries.Count + " entries";
        }

        return null;
    }
}
