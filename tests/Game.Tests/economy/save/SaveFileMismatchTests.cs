/*
 * Writes save files by hand, loads them through the save manager and checks what is logged, loaded
 * and left on disk. There are two outcomes: a file with unknown or missing fields is loaded with a
 * warning and copied before it is first overwritten, while one with repeated keys or unfit numbers
 * is refused and kept aside. Write has to come before TryLoad, and Change before a Save that is
 * meant to alter the file.
 */
using Engine.Core;
using Home;
using League;
using Zyq.Currency;

namespace Zyq.Save.Tests;

/// <summary>Save files as a player's disk may hold them after a slip or an older build, through the file reader-writer.</summary>
[Collection("Engine")]
public sealed class SaveFileMismatchTests : IDisposable
{
    /// <summary>
    /// The cases are made from this text by Replace, so "30" and "4}" must each occur only once in
    /// it.
    /// </summary>
    private const string Player = "{\"UnitLevels\":{\"archer\":4},\"battleCount\":30,\"winCount\":21}";

    private readonly TempDataFolder _data = new();
    private readonly SaveHost _host;

    public SaveFileMismatchTests()
    {
        // Built on the data folder, so it is created after it and disposed before it.
        _host = new SaveHost(_data);
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    // save id, file text, the field the warning names, battle count as loaded
    public static TheoryData<string, string, string, int> Mismatched => new()
    {
        { "player", Player.Replace("battleCount", "battleCoumt"), "battleCoumt: not a field of PlayerSave", 0 },
        { "player", Player.Replace("battleCount", "BattleCount"), "BattleCount: not a field of PlayerSave", 0 },
        { "player", Player.Replace(",\"winCount\":21", string.Empty), "winCount: missing", 30 },
        { "player", "{}", "UnitLevels: missing", 0 },
        { "league", "{\"Entries\":[{\"Nickname\":\"Zed\",\"Rank\":3,\"Scroe\":9,\"AvatarIndex\":1}],\"PlayerEntryIndex\":0}", "Entries[0].Scroe: not a field of LeagueEntrySave", 0 },
        { "currencies", "{\"Currencies\":{\"coins\":5.0},\"Gems\":3}", "Gems: not a field of CurrencySave", 0 },
    };

    // save id, file text, what the error names
    public static TheoryData<string, string, string> Refused => new()
    {
        { "player", Player.Replace("\"winCount\":21", "\"winCount\":21,\"winCount\":22"), "'winCount' already exists" },
        { "player", Player.Replace("30", "30.5"), "\"battleCount\" is 30.5, not a whole number" },
        { "player", Player.Replace("30", "2147483648"), "\"battleCount\" is 2147483648, outside the range" },
        { "player", Player.Replace("30", "1e20"), "\"battleCount\" is 100000000000000000000, outside the range" },
        { "player", Player.Replace("30", "1e30"), "\"battleCount\" is 1000000000000000019884624838656, outside the range" },
        { "player", Player.Replace("4}", "\"4\"}"), "\"UnitLevels.archer\" is the text \"4\", not a number" },
        { "currencies", "{\"Currencies\":{\"coins\":1e400}}", "\"Currencies.coins\" is Infinity" },
        { "league", "{\"Entries\":[{\"Nickname\":\"Zed\",\"Rank\":3,\"Score\":9.5,\"AvatarIndex\":1}],\"PlayerEntryIndex\":0}", "\"Entries[0].Score\" is 9.5" },
    };

    /// <summary>
    /// A misspelt or wrongly cased battleCount is ignored and the count loads as 0, while a missing
    /// winCount leaves the 30 battles intact. The count is checked for the player save only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatched))]
    public void Load_UnknownOrMissingField_NamedLoadedAndCopiedBeforeItIsWrittenOver(string id, string text, string named, int battles)
    {
        var path = Write(id, text);
        using var log = new LogCapture();
        var model = Model(id);

        _host.Manager.TryLoad(model, null, id);

        Assert.Equal(1, log.Count(LogLevel.Warning, named));
        if (model is PlayerModel player)
        {
            Assert.Equal(battles, player.PlayerSave.BattleCount);
        }

        // Nothing has changed since loading, so this save must leave the file as it was and make
        // no copy.
        _host.Manager.Save();
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Empty(KeptCopies(id));

        // Two changes with a save after each: the first has to copy the file before overwriting
        // it, and the second must not add another copy. The single copy therefore still holds the
        // text as first written.
        Change(model);
        _host.Manager.Save();
        Change(model);
        _host.Manager.Save();

        Assert.Equal(text, File.ReadAllText(Assert.Single(KeptCopies(id))));
        Assert.NotEqual(text, File.ReadAllText(path));
    }

    /// <summary>
    /// The file is reported as not found, logged once as an error, and its exact text survives
    /// under a ".corrupt-" name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Load_RepeatedKeyOrNumberOutOfItsType_KeptAsideNamedAndDefaultsUsed(string id, string text, string named)
    {
        Write(id, text);
        using var log = new LogCapture();
        // Starts as null, which Assert.False rejects, so the test also fails if the callback is
        // never called.
        bool? found = null;

        _host.Manager.TryLoad(Model(id), f => found = f, id);

        Assert.False(found);
        Assert.Equal(1, log.Count(LogLevel.Error, named));
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(_data.Path, "Save"), id + ".sav.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(kept));
    }

    /// <summary>
    /// 2147483647 is the largest int; one more would wrap to a negative count. Both counters have
    /// to stay there, and the file must read the same after the save.
    /// </summary>
    [Fact]
    public void IncrementBattleCount_AtTheLargestCount_StaysThere()
    {
        Write("player", "{\"UnitLevels\":{},\"battleCount\":2147483647,\"winCount\":2147483647}");
        var player = new PlayerModel();
        _host.Manager.TryLoad(player, null, "player");

        player.IncrementBattleCount();
        player.IncrementWinBattleCount();
        _host.Manager.Save();

        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":2147483647,\"winCount\":2147483647}", File.ReadAllText(_data.SavePath("player")));
    }

    /// <summary>
    /// The ids are those used in the test data; any id but "player" and "currencies" gives a league
    /// model.
    /// </summary>
    private static ISavable Model(string id) => id switch
    {
        "player" => new PlayerModel(),
        "currencies" => new CurrencyModel(),
        _ => new LeagueModel(),
    };

    /// <summary>
    /// Makes a change that has to be saved, and one that is new on each call, so it can be used
    /// before several saves.
    /// </summary>
    private static void Change(ISavable model)
    {
        switch (model)
        {
            case PlayerModel player:
                player.IncrementBattleCount();
                break;
            case CurrencyModel wallet:
                wallet.ChangeCurrency("coins", 1f);
                break;
            case LeagueModel league:
                league.RegisterEntry(new PlayerProfileInfo(null, "New", 0), 99, 0, false);
                break;
        }
    }

    private string Write(string id, string text)
    {
        var path = _data.SavePath(id);
        // The save folder may not exist yet, as files are written before the manager has saved
        // anything.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Finds only copies made before an overwrite; refused files carry ".corrupt-" in their names
    /// and do not match.
    /// </summary>
    private string[] KeptCopies(string id) => Directory.GetFiles(Path.Combine(_data.Path, "Save"), id + ".sav.kept-*");
}
