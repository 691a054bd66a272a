/*
 * Checks the JSON text that save records turn into and how SaveManager loads, auto-saves, clears
 * and recovers it. A test registers a model through TryLoad, giving either a string id, which
 * becomes a file in a temporary data folder, or a storage object such as MemoryReadWriter that
 * records what reached it. It then changes the model, triggers saving by Save, AutoSave, host
 * frames or host disposal, and compares the stored text with exact JSON. Whether a model is
 * written depends on its dirty flag, so many tests are arranged around when that flag is set and
 * when it is cleared.
 */
using Engine.Core;
using Engine.Storage;
using Home;
using League;
using Zyq.Currency;

namespace Zyq.Save.Tests;

/// <summary>Counts what reaches a storage place, kept in memory.</summary>
internal sealed class MemoryReadWriter(string? stored = null) : ReadWriter
{
    /// <summary>
    /// Null means nothing is stored. An empty string is stored text, so OnTryLoad reports it as
    /// found.
    /// </summary>
    public string? Stored { get; private set; } = stored;

    public int Writes { get; private set; }

    public string? SetAsideText { get; private set; }

    public override string Location => "memory";

    protected override void OnSave(string rawSave)
    {
        Stored = rawSave;
        Writes++;
    }

    protected override bool OnTryLoad(out string rawSave)
    {
        // The out value has to be assigned even when nothing is stored; the returned bool is what
        // separates absent text from empty text.
        rawSave = Stored ?? string.Empty;
        return Stored != null;
    }

    protected override void OnClear() => Stored = null;

    protected override string OnSetAside(string suffix)
    {
        // Setting aside is a move: the text is remembered here and then leaves Stored, so the
        // place is free for a new save.
        SetAsideText = Stored;
        Stored = null;
        return "memory" + suffix;
    }

    public string? CopiedText { get; private set; }

    protected override string OnKeepCopy(string suffix)
    {
        // Keeping a copy leaves Stored as it was, unlike OnSetAside.
        CopiedText = Stored;
        return "memory" + suffix;
    }
}

/// <summary>
/// Pins the written text by exact string comparison, so spacing, key case and key order all count.
/// Loading ignores unknown keys and leaves defaults for absent ones, so a renamed key would
/// silently drop a player's stored value; these tests make such a rename fail.
/// </summary>
[Collection("Engine")]
public class SaveRecordLayoutTests
{
    [Fact]
    public void PlayerRecord_Written_IsCompactWithItsThreeKeysInOrder()
    {
        var player = new PlayerModel();
        player.SetUnitLevel("archer", 2);
        player.SetUnitLevel("knight", 1);
        player.IncrementBattleCount();
        player.IncrementBattleCount();
        player.IncrementWinBattleCount();

        Assert.Equal("{\"UnitLevels\":{\"archer\":2,\"knight\":1},\"battleCount\":2,\"winCount\":1}", SaveSerializer.Serialize(((ISavable)player).Save));
    }

    [Fact]
    public void CurrencyAndLeagueRecords_Written_HoldOnlyTheirListedMembers()
    {
        var wallet = new CurrencyModel();
        wallet.ChangeCurrency("coins", 150f);
        wallet.ChangeCurrency("gems", 12.5f);
        // Whole floats keep a decimal part, so 150f is written as 150.0 and not as 150.
        Assert.Equal("{\"Currencies\":{\"coins\":150.0,\"gems\":12.5}}", SaveSerializer.Serialize(((ISavable)wallet).Save));

        var league = new LeagueModel();
        league.RegisterEntry(new PlayerProfileInfo("a0", "Zed", 3), 90, 0, false);
        // The profile's first argument, "a0" or null, must not appear in the text. The true flag
        // marks this second entry as the player's, which gives the zero-based PlayerEntryIndex of
        // 1.
        league.RegisterEntry(new PlayerProfileInfo(null, "You", 1), 91, 4, true);
        Assert.Equal(
            "{\"Entries\":[{\"Nickname\":\"Zed\",\"Rank\":90,\"Score\":0,\"AvatarIndex\":3},{\"Nickname\":\"You\",\"Rank\":91,\"Score\":4,\"AvatarIndex\":1}],\"PlayerEntryIndex\":1}",
            SaveSerializer.Serialize(((ISavable)league).Save));
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because tests change process-wide state such as Time.TimeScale.
/// </summary>
[Collection("Engine")]
public sealed class SaveManagerTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    private readonly SaveHost _host;

    public SaveManagerTests()
    {
        _host = new SaveHost(_data);
    }

    private SaveManager Manager => _host.Manager;

    public void Dispose()
    {
        // The host goes first because disposing it can still write dirty models into the folder.
        // Save_GameQuits_WritesDirtyModels has already disposed it by then, so a second Dispose
        // has to be harmless.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// An empty object counts as a found save, absent keys leave the defaults, and a key the record
    /// does not know is skipped even when its value is an array.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0)]
    [InlineData("{\"battleCount\":4}", 4, 0)]
    [InlineData("{\"winCount\":2,\"unknownKey\":[1,2],\"battleCount\":3}", 3, 2)]
    public void Load_StoredTextWithAbsentKeys_FillsTheRecordAndKeepsDefaults(string text, int battles, int wins)
    {
        var player = new PlayerModel();
        bool? result = null;
        Manager.TryLoad(player, found => result = found, new MemoryReadWriter(text));

        Assert.True(result);
        Assert.Empty(player.PlayerSave.UnitLevels);
        Assert.Equal(battles, player.PlayerSave.BattleCount);
        Assert.Equal(wins, player.PlayerSave.WinCount);
        // Loading must not count as a change, or the next save would rewrite text that was only
        // read.
        Assert.False(Manager.Saves[0].IsDirty);
    }

    [Fact]
    public void Load_StoredDictionary_ReplacesTheOneInMemory()
    {
        // The stale entry goes straight into the record's dictionary. It would survive next to
        // "archer" if loading merged the stored entries instead of replacing the dictionary.
        var player = new PlayerModel();
        ((PlayerSave)((ISavable)player).Save).UnitLevels["stale"] = 9;

        Manager.TryLoad(player, null, new MemoryReadWriter("{\"UnitLevels\":{\"archer\":3}}"));

        Assert.Equal(new Dictionary<string, int> { ["archer"] = 3 }, player.PlayerSave.UnitLevels);
    }

    [Fact]
    public void Load_NothingStored_ReportsFalseAndStillRegisters()
    {
        var wallet = new CurrencyModel();
        bool? result = null;
        Manager.TryLoad(wallet, found => result = found, "currencies");

        Assert.False(result);
        Assert.Single(Manager.Saves);
        // A failed load must still connect the model to the manager: this later change has to
        // reach its entry and mark it dirty.
        wallet.ChangeCurrency("coins", 1f);
        Assert.True(Manager.Saves[0].IsDirty);
    }

    [Fact]
    public void AutoSave_ManyChangesInOneInterval_WritesOnceAndUnchangedModelsNever()
    {
        var changed = new MemoryReadWriter();
        // This storage starts with text, so its model loads successfully and stays clean; any
        // write to it would be a needless one.
        var untouched = new MemoryReadWriter("{\"Currencies\":{\"coins\":5.0}}");
        var player = new PlayerModel();
        Manager.TryLoad(player, null, changed);
        Manager.TryLoad(new CurrencyModel(), null, untouched);
        Manager.autoSave = true;

        Manager.AutoSave(0.016f); // first check saves at once; nothing is dirty yet
        for (var i = 0; i < 5; i++)
        {
            player.IncrementBattleCount();
        }

        // Runs ten times, for t = 0 to 4.5, so the calls add up to 5.0 s with no write yet. The
        // two calls after it reach 6.0 s and must bring exactly one write holding all five
        // increments.
        for (var t = 0f; t < 4.9f; t += 0.5f)
        {
            Manager.AutoSave(0.5f);
        }

        Assert.Equal(0, changed.Writes);
        Manager.AutoSave(0.5f);
        Manager.AutoSave(0.5f);

        Assert.Equal(1, changed.Writes);
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":5,\"winCount\":0}", changed.Stored);
        Assert.Equal(0, untouched.Writes);
        Assert.False(Manager.Saves[0].IsDirty);
    }

    [Fact]
    public void AutoSave_TimeScaledOrNewPlayer_RunsAfterUpdatesOnUnscaledTimeAndWritesTheNewPlayerAtOnce()
    {
        var player = new PlayerModel();
        Manager.TryLoad(player, found =>
        {
            if (!found)
            {
                // CreateNew leaves the model dirty, which is why a player without a save is
                // written by the very first check.
                player.CreateNew();
            }
        }, "player");
        Manager.autoSave = true;
        // With game time stopped, only a timer that counts unscaled time can reach the next save.
        Time.TimeScale = 0f;

        _host.Host.Step();
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":0,\"winCount\":0}", File.ReadAllText(_data.SavePath("player")));

        player.IncrementWinBattleCount();
        _host.Host.RunFrames(19); // 4.75 s of real time at 0.25 s a frame, game time stopped
        Assert.Contains("\"winCount\":0", File.ReadAllText(_data.SavePath("player")));

        // Brings the total to 21 frames, or 5.25 s, which is past the 5 s interval that 4.75 s had
        // not yet reached.
        _host.Host.RunFrames(2);
        Assert.Contains("\"winCount\":1", File.ReadAllText(_data.SavePath("player")));
    }

    [Fact]
    public void AutoSave_Off_WritesNothing()
    {
        var player = new PlayerModel();
        Manager.TryLoad(player, null, "player");
        // Gives the manager something to write, so the missing file shows that autoSave being off
        // held it back, not a clean model.
        player.CreateNew();

        _host.Host.RunFrames(20);

        Assert.False(File.Exists(_data.SavePath("player")));
    }

    [Fact]
    public void ClearAll_ThenAChange_RemovesFilesUntilThen()
    {
        var player = new PlayerModel();
        var wallet = new CurrencyModel();
        Manager.TryLoad(player, null, "player");
        Manager.TryLoad(wallet, null, "currencies");
        player.IncrementBattleCount();
        wallet.ChangeCurrency("coins", 3f);
        Manager.Save();
        Assert.True(File.Exists(_data.SavePath("player")));

        Manager.ClearAll();
        // Clearing also drops the pending changes. Without that, this Save would bring both files
        // straight back.
        Manager.Save();
        Assert.False(File.Exists(_data.SavePath("player")));
        Assert.False(File.Exists(_data.SavePath("currencies")));

        // ClearAll empties the storage but not the models: the wallet still holds 3 coins, so one
        // more is saved as 4.0. The player has not changed since and gets no file.
        wallet.ChangeCurrency("coins", 1f);
        Manager.Save();
        Assert.False(File.Exists(_data.SavePath("player")));
        Assert.Equal("{\"Currencies\":{\"coins\":4.0}}", File.ReadAllText(_data.SavePath("currencies")));
    }

    /// <summary>
    /// Each text is well-formed enough to name the bad value by its path. 1e40 exceeds the float
    /// range, about 3.4e38, and must be reported as 1E+40 instead of turning into Infinity.
    /// </summary>
    [Theory]
    [InlineData("currencies", "{\"Currencies\":{\"coins\":NaN}}", "\"Currencies.coins\" is NaN")]
    [InlineData("currencies", "{\"Currencies\":{\"coins\":5.0,\"gems\":Infinity}}", "\"Currencies.gems\" is Infinity")]
    [InlineData("currencies", "{\"Currencies\":{\"gems\":-Infinity}}", "\"Currencies.gems\" is -Infinity")]
    [InlineData("currencies", "{\"Currencies\":{\"coins\":1e40}}", "\"Currencies.coins\" is 1E+40")]
    [InlineData("player", "{\"battleCount\":-1}", "\"battleCount\" is -1")]
    [InlineData("player", "{\"battleCount\":3,\"winCount\":-2}", "\"winCount\" is -2")]
    [InlineData("player", "{\"UnitLevels\":{\"archer\":2,\"knight\":-3}}", "\"UnitLevels.knight\" is -3")]
    public void Load_OutOfRangeValues_AreRefusedKeptAsideAndNamed(string kind, string text, string named)
    {
        using var log = new LogCapture();
        var storage = new MemoryReadWriter(text);
        ISavable model = kind == "player" ? new PlayerModel() : new CurrencyModel();
        // Some cases hold a good value before the bad one, such as battleCount 3 before winCount
        // -2. Comparing the whole record before and after shows that nothing is applied in part.
        var before = SaveSerializer.Serialize(model.Save);
        bool? found = null;

        Manager.TryLoad(model, f => found = f, storage);

        Assert.False(found);
        Assert.Equal(before, SaveSerializer.Serialize(model.Save));
        Assert.Equal(text, storage.SetAsideText);
        Assert.Equal(1, log.Count(LogLevel.Error, named));
    }

    /// <summary>
    /// Marks the accepted edge of the range check: counts and levels may be zero, and balances may
    /// be negative. The text must also come back unchanged when serialized.
    /// </summary>
    [Theory]
    [InlineData("currencies", "{\"Currencies\":{\"coins\":-25.5,\"gems\":0.0}}")]
    [InlineData("player", "{\"UnitLevels\":{\"archer\":0},\"battleCount\":0,\"winCount\":0}")]
    public void Load_ZeroCountsAndNegativeBalances_AreAccepted(string kind, string text)
    {
        ISavable model = kind == "player" ? new PlayerModel() : new CurrencyModel();
        bool? found = null;
        Manager.TryLoad(model, f => found = f, new MemoryReadWriter(text));

        Assert.True(found);
        Assert.Equal(text, SaveSerializer.Serialize(model.Save));
    }

    /// <summary>
    /// Not all of these are broken JSON. A null collection, a null level, an array and a bare null
    /// parse well but do not fit the record, and "trailing junk" begins with a complete object that
    /// a reader stopping early would accept. The empty file exists, so it counts as corrupt, not as
    /// absent.
    /// </summary>
    public static TheoryData<string, string> CorruptPlayerFiles => new()
    {
        { "truncated", "{\"UnitLevels\":{\"archer\":2},\"battleCo" },
        { "wrong type", "{\"battleCount\":\"many\"}" },
        { "fraction for an int", "{\"winCount\":1.5}" },
        { "null collection", "{\"UnitLevels\":null,\"battleCount\":3}" },
        { "null level", "{\"UnitLevels\":{\"archer\":null}}" },
        { "array", "[1,2,3]" },
        { "json null", "null" },
        { "trailing junk", "{\"battleCount\":3} tail" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(CorruptPlayerFiles))]
    public void Load_CorruptPlayerFile_IsLoggedKeptBesideAndTheModelStartsFresh(string kind, string content)
    {
        // Nothing has been saved yet, so the Save folder has to be made before a file can be
        // planted in it.
        Directory.CreateDirectory(Path.GetDirectoryName(_data.SavePath("player"))!);
        File.WriteAllText(_data.SavePath("player"), content);
        AssertCorruptFileHandled(kind, File.ReadAllBytes(_data.SavePath("player")));
    }

    [Fact]
    public void Load_BinaryJunkPlayerFile_IsLoggedKeptBesideAndTheModelStartsFresh()
    {
        var junk = new byte[256];
        new Random(3).NextBytes(junk);
        // The byte 0xFF cannot occur in UTF-8, so decoding fails for certain, whatever the other
        // random bytes are. That is why the expected message differs from the JSON one.
        junk[0] = 0xFF;
        Directory.CreateDirectory(Path.GetDirectoryName(_data.SavePath("player"))!);
        File.WriteAllBytes(_data.SavePath("player"), junk);
        AssertCorruptFileHandled("binary", junk, "/Save/player.sav cannot be used: it is not UTF-8 text");
    }

    [Fact]
    public void Save_FailureBetweenWriteAndRename_KeepsThePreviousSaveAndRetries()
    {
        var folder = new CrashBeforeReplaceFolder(_data.Path);
        // Set before TryLoad so that the save registered by id goes through this folder and its
        // Crash switch.
        Manager.Storage = folder;
        var player = new PlayerModel();
        Manager.TryLoad(player, null, "player");
        player.IncrementBattleCount();
        // Puts a good save with battleCount 1 on disk; the failing save must leave exactly this
        // text behind.
        Manager.Save();
        var before = File.ReadAllText(_data.SavePath("player"));

        using var log = new LogCapture();
        folder.Crash = true;
        player.IncrementBattleCount();
        Manager.Save();

        Assert.Equal(before, File.ReadAllText(_data.SavePath("player")));
        // The folder may hold only the save itself, so the failed attempt must not leave a
        // temporary file.
        Assert.Equal(["player.sav"], Directory.GetFiles(Path.GetDirectoryName(_data.SavePath("player"))!).Select(Path.GetFileName));
        Assert.Equal(1, log.Count(LogLevel.Error, "Could not write save " + _data.Path));
        // The flag has to outlive the failure. The next Save runs without another change and can
        // write battleCount 2 only because the model is still dirty.
        Assert.True(Manager.Saves[0].IsDirty);

        folder.Crash = false;
        Manager.Save();
        Assert.Contains("\"battleCount\":2", File.ReadAllText(_data.SavePath("player")));

        var reloaded = new PlayerModel();
        Manager.TryLoad(reloaded, null, new FileReadWriter("player", folder));
        Assert.Equal(2, reloaded.PlayerSave.BattleCount);
    }

    [Fact]
    public void Save_GameQuits_WritesDirtyModels()
    {
        var player = new PlayerModel();
        var wallet = new CurrencyModel();
        Manager.TryLoad(player, null, "player");
        Manager.TryLoad(wallet, null, "currencies");
        Manager.autoSave = true;
        // Uses up the first check, which saves at once, while nothing is dirty. The win added
        // afterwards can then reach the disk only through the quit.
        _host.Host.Step();
        player.IncrementWinBattleCount();

        _host.Dispose();

        Assert.Contains("\"winCount\":1", File.ReadAllText(_data.SavePath("player")));
        Assert.False(File.Exists(_data.SavePath("currencies")));
    }

    [Fact]
    public void FilePath_ForASaveId_IsDataFolderSaveIdDotSav()
    {
        var writer = new FileReadWriter("league");
        Assert.Equal(Application.DataPath + "/Save/league.sav", writer.Location);
        Assert.Equal("Save/", FileReadWriter.Subfolder);
    }

    [Fact]
    public void PreferenceReadWriter_WriteThenRead_KeepsTheTextUnderItsKey()
    {
        var store = new PreferenceStore(new DataFolder(_data.Path));
        var wallet = new CurrencyModel();
        var writer = new PlayerPrefReadWriter("wallet", store);
        Manager.TryLoad(wallet, null, writer);
        wallet.ChangeCurrency("coins", 2f);
        Manager.Save();

        var again = new CurrencyModel();
        bool? found = null;
        // A second store over the same folder has to read from disk, so this proves the text was
        // really written and not just held in the first store's memory.
        Manager.TryLoad(again, f => found = f, new PlayerPrefReadWriter("wallet", new PreferenceStore(new DataFolder(_data.Path))));
        Assert.True(found);
        Assert.Equal(2f, again.GetValue("coins"));

        Manager.ClearAll();
        Assert.False(store.HasKey("wallet"));
    }

    [Fact]
    public void ClearSaveOnDisk_Called_DeletesTheFolderAndLogs()
    {
        var player = new PlayerModel();
        Manager.TryLoad(player, null, "player");
        player.CreateNew();
        Manager.Save();
        Directory.CreateDirectory(Path.Combine(_data.Path, "Save", "old"));
        File.WriteAllText(Path.Combine(_data.Path, "Save", "old", "x.sav"), "{}");
        // Windows refuses to delete a read-only file until the attribute is cleared, so this
        // nested file checks more than a plain folder delete.
        File.SetAttributes(Path.Combine(_data.Path, "Save", "old", "x.sav"), FileAttributes.ReadOnly);

        using var log = new LogCapture();
        SaveUtils.ClearSaveOnDisk();

        Assert.False(Directory.Exists(Path.Combine(_data.Path, "Save")));
        Assert.Equal(1, log.Count(LogLevel.Information, Path.Combine(_data.Path, "Save", "old", "x.sav") + " deleted..."));
        Assert.Equal(1, log.Count(LogLevel.Information, "Save on disk deleted"));

        // The folder is gone by now; the call must neither throw nor skip its closing message, so
        // the count rises from 1 to 2.
        SaveUtils.ClearSaveOnDisk();
        Assert.Equal(2, log.Count(LogLevel.Information, "Save on disk deleted"));
    }

    /// <summary>
    /// Expects the caller to have written the player file already and to pass its exact bytes. It
    /// checks the whole recovery: callback, fresh model, one error, the file kept beside, and a new
    /// save in its place.
    /// </summary>
    private void AssertCorruptFileHandled(string kind, byte[] original, string problem = "/Save/player.sav is not valid JSON for PlayerSave")
    {
        using var log = new LogCapture();
        var player = new PlayerModel();
        // Starts as null so that Assert.False also fails when the callback never runs.
        bool? found = null;
        Manager.TryLoad(player, f =>
        {
            found = f;
            if (!f)
            {
                player.CreateNew();
            }
        }, "player");

        Assert.False(found, kind);
        Assert.True(player.IsNewPlayer);
        Assert.Empty(player.PlayerSave.UnitLevels);
        Assert.Equal(0, player.PlayerSave.BattleCount);
        Assert.Equal(1, log.Count(LogLevel.Error, _data.Path + problem));

        // The suffix after "corrupt-" varies, so the file is found by pattern. Its bytes, not its
        // decoded text, are compared, because the content may not be text at all.
        var kept = Directory.GetFiles(Path.Combine(_data.Path, "Save"), "player.sav.corrupt-*");
        Assert.Single(kept);
        Assert.Equal(original, File.ReadAllBytes(kept[0]));
        Assert.Contains(kept[0], log.Sink.Entries.Single(e => e.Level == LogLevel.Error).Message);
        Assert.False(File.Exists(_data.SavePath("player")));

        // Works without another change because CreateNew left the model dirty, and the bad file no
        // longer occupies the path.
        Manager.Save();
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":0,\"winCount\":0}", File.ReadAllText(_data.SavePath("player")));
    }
}
