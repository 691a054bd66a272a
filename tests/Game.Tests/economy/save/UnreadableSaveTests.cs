/*
 * Checks what happens to stored text that exists but cannot be read or parsed, when moving it away
 * works and when it fails as well. StubbornReadWriter throws on demand, and RegisterPlayer loads
 * through it and starts a new player if the save was not applied. The rule under test is that old
 * text is moved aside before anything new is written. While the move fails, the entry stays
 * write-protected and play goes on in memory only; a later save that manages the move ends the
 * protection.
 */
using Engine.Core;
using Home;

namespace Zyq.Save.Tests;

/// <summary>A storage place whose text exists but can fail to be read or moved, like a locked or access-denied file.</summary>
internal sealed class StubbornReadWriter(string stored) : ReadWriter
{
    public string? Stored { get; private set; } = stored;

    public string? KeptAside { get; private set; }

    public bool ReadFails { get; set; }

    public bool MoveFails { get; set; }

    public int Writes { get; private set; }

    public override string Location => "stubborn/player.sav";

    protected override void OnSave(string rawSave)
    {
        Stored = rawSave;
        Writes++;
    }

    protected override bool OnTryLoad(out string rawSave)
    {
        // Only existing text can fail to be read; with nothing stored the load reports absence
        // even when ReadFails is set.
        if (ReadFails && Stored != null)
        {
            throw new UnauthorizedAccessException("Access to the path 'stubborn/player.sav' is denied.");
        }

        rawSave = Stored ?? string.Empty;
        return Stored != null;
    }

    protected override void OnClear() => Stored = null;

    protected override string OnSetAside(string suffix)
    {
        // Throws before any field is touched, so a failed move leaves Stored intact, as a locked
        // file would be.
        if (MoveFails)
        {
            throw new IOException("The process cannot access the file 'stubborn/player.sav' because it is being used by another process.");
        }

        KeptAside = Stored;
        Stored = null;
        return "stubborn/player.sav" + suffix;
    }

    protected override string OnKeepCopy(string suffix)
    {
        if (MoveFails)
        {
            throw new IOException("The process cannot access the file 'stubborn/player.sav' because it is being used by another process.");
        }

        KeptAside = Stored;
        return "stubborn/player.sav" + suffix;
    }
}

[Collection("Engine")]
public sealed class UnreadableSaveTests : IDisposable
{
    /// <summary>
    /// Every value differs from a new player's, so an overwrite or a mix of old and new progress
    /// would show in the text.
    /// </summary>
    private const string Progress = "{\"UnitLevels\":{\"archer\":4},\"battleCount\":30,\"winCount\":21}";

    private readonly TempDataFolder _data = new();
    private readonly SaveHost _host;

    public UnreadableSaveTests()
    {
        _host = new SaveHost(_data);
        // With auto-save on, frames alone can trigger writes, so protection is tested against more
        // than explicit Save calls.
        _host.Manager.autoSave = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>Registers a player the way the project context does: a save that was not applied makes a new player.</summary>
    private PlayerModel RegisterPlayer(ReadWriter storage, out bool found)
    {
        var player = new PlayerModel();
        // A lambda cannot capture an out parameter, so the result passes through this local. The
        // callback has to run before TryLoad returns for the copy below to be right.
        var applied = false;
        _host.Manager.TryLoad(player, f =>
        {
            applied = f;
            if (!f)
            {
                player.CreateNew();
            }
        }, storage);
        found = applied;
        return player;
    }

    /// <summary>
    /// Covers both ways to be unusable: text that cannot be read, and text that is read but cut
    /// off. In both, the move fails too.
    /// </summary>
    [Theory]
    [InlineData(Progress, true, "Could not read save stubborn/player.sav")]
    [InlineData("{\"battleCount\":", false, "stubborn/player.sav is not valid JSON for PlayerSave")]
    public void StoredText_UnusableAndCannotBeMoved_IsNeverWrittenOver(string text, bool readFails, string reason)
    {
        var storage = new StubbornReadWriter(text) { ReadFails = readFails, MoveFails = true };
        using var log = new LogCapture();

        var player = RegisterPlayer(storage, out var found);
        player.IncrementBattleCount();
        // Gives auto-save several intervals to try, on top of the explicit Save that follows.
        _host.Host.RunFrames(60);
        _host.Manager.Save();

        Assert.False(found);
        Assert.True(player.IsNewPlayer);
        // The new player's progress still counts in memory although none of it reaches storage.
        Assert.Equal(1, player.PlayerSave.BattleCount);
        Assert.True(_host.Manager.Saves[0].IsWriteProtected);
        Assert.Equal(0, storage.Writes);
        Assert.Equal(text, storage.Stored);
        // Exactly one matching error is allowed, so the repeated save attempts must not log the
        // problem again.
        var error = Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Contains("the file is kept as it is and progress in this run is not saved to it", error.Message);
    }

    [Fact]
    public void StoredText_UnreadableButMovable_IsKeptAsideAndSavingGoesOn()
    {
        var storage = new StubbornReadWriter(Progress) { ReadFails = true };
        using var log = new LogCapture();

        var player = RegisterPlayer(storage, out var found);
        // The new player is dirty and the old text has been moved away, so this is the one
        // expected write.
        _host.Manager.Save();

        Assert.False(found);
        Assert.False(_host.Manager.Saves[0].IsWriteProtected);
        Assert.Equal(Progress, storage.KeptAside);
        Assert.Equal(1, storage.Writes);
        Assert.Equal(1, log.Count(LogLevel.Error, "Kept it as stubborn/player.sav.unreadable-"));
        Assert.True(player.IsNewPlayer);
    }

    [Fact]
    public void Protection_LaterSaveMovesTheTextAside_Ends()
    {
        var storage = new StubbornReadWriter(Progress) { ReadFails = true, MoveFails = true };
        var player = RegisterPlayer(storage, out _);
        // Tries the move again and fails, so the entry stays protected and nothing is written.
        _host.Manager.Save();
        Assert.Equal(0, storage.Writes);

        // Only the move is repaired; reading still fails, so ending the protection must not depend
        // on reading the old text.
        storage.MoveFails = false;
        player.IncrementWinBattleCount();
        // Opened after the failed attempts, so it sees only the save that succeeds.
        using var log = new LogCapture();
        _host.Manager.Save();

        Assert.False(_host.Manager.Saves[0].IsWriteProtected);
        Assert.Equal(Progress, storage.KeptAside);
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":0,\"winCount\":1}", storage.Stored);
        Assert.Equal(1, log.Count(LogLevel.Information, "Kept the previous save stubborn/player.sav as stubborn/player.sav.unreadable-"));
    }
}
