/*
 * Checks that player, wallet, league and publisher state survive from one start to the next. Start
 * builds a host and a set of models on the test's temporary folder, after disposing the previous
 * host, which writes changes still pending. The tests step the host to trigger automatic saves,
 * then compare the files and a second set of models with the first. Because the folder outlives
 * each host, it is the link between two starts.
 */
using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Home;
using League;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Kovalin;
using Zyq.Save;
using LogLevel = Engine.Core.LogLevel;

namespace Game.Tests;

/// <summary>
/// The process-wide models as start-up creates them, over one data folder, started again and again the way
/// separate runs of the game would be.
/// </summary>
[Collection("Engine")]
public sealed class EconomyStartupTests : IDisposable
{
    private static readonly ContentDatabase Content = ContentDatabase.LoadDefault();
    private readonly TempDataFolder _data = new();
    private HeadlessHost? _host;

    /// <summary>
    /// The host goes first because disposing it can still write saves into the folder, which must
    /// exist until then.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Saves_FirstThenSecondStart_AreWrittenThenRestored()
    {
        var first = Start();
        Assert.True(first.Player.IsNewPlayer);
        _host!.Step();
        Assert.True(File.Exists(_data.SavePath("player")));
        Assert.True(File.Exists(_data.SavePath("league")));
        Assert.False(File.Exists(_data.SavePath("currencies"))); // untouched wallet: nothing to write yet
        // Taken after the step and copied into tuples, so the later comparison does not read the
        // live entries of either league.
        var rows = Rows(first.League);
        var customerId = first.Publisher.CustomerId;

        var second = Start();

        Assert.False(second.Player.IsNewPlayer);
        Assert.Equal(rows, Rows(second.League));
        Assert.Equal(customerId, second.Publisher.CustomerId);
        Assert.Equal(2, second.Publisher.SessionCount);
    }

    [Fact]
    public void Saves_GameQuitsMidInterval_WritesTheLastChanges()
    {
        var first = Start();
        _host!.Step();
        // Changed after the step that made the first save, so these changes exist only in memory
        // until the host is disposed.
        first.Wallet.ChangeCurrency("coins", 250f);
        first.Player.IncrementBattleCount();
        _host.Step(); // well inside the interval: nothing written yet
        Assert.False(File.Exists(_data.SavePath("currencies")));

        var second = Start(); // disposing the first host is the first run quitting

        Assert.Equal(250f, second.Wallet.GetValue("coins"));
        Assert.Equal(1, second.Player.PlayerSave.BattleCount);
    }

    [Fact]
    public void Saves_CorruptPlayerFile_LeaveTheRestOfTheProgressAlone()
    {
        var first = Start();
        first.Wallet.ChangeCurrency("coins", 40f);
        _host!.Step();
        var rows = Rows(first.League);
        // Closed by hand so that no save on quitting can overwrite the broken file written next;
        // clearing the field keeps Start from disposing the host again.
        _host.Dispose();
        _host = null;
        File.WriteAllText(_data.SavePath("player"), "{\"UnitLevels\":{\"warrior\":");

        // Opened before Start, since the load that logs the error happens inside it.
        using var log = new LogCapture();
        var second = Start();
        _host!.Step();

        Assert.True(second.Player.IsNewPlayer);
        Assert.Equal(40f, second.Wallet.GetValue("coins"));
        Assert.Equal(rows, Rows(second.League));
        // The unreadable file is kept under a new name, while the step writes a default record in
        // its place.
        Assert.Single(Directory.GetFiles(Path.Combine(_data.Path, "Save"), "player.sav.corrupt-*"));
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":0,\"winCount\":0}", File.ReadAllText(_data.SavePath("player")));
        Assert.Equal(1, log.Count(LogLevel.Error, "player.sav is not valid JSON for PlayerSave"));
    }

    private Models Start()
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HostOptions { DataPath = _data.Path, Seed = 3 });
        Zyq.Toolbox.ToolboxStartup.Run();
        var injector = new Injector();
        var holder = new SceneObject("ProjectContext");
        // Inactive while components are added, so autoSave, the league data and the publisher
        // settings are all set before activation.
        holder.SetActive(false);
        var saves = holder.AddComponent<SaveManager>();
        saves.autoSave = true;
        var leagueManager = holder.AddComponent<LeagueManager>();
        leagueManager.leagueConfigData = Content.Get<LeagueConfigData>("League");
        leagueManager.playerProfileData = Content.Get<PlayerProfileData>("PlayerProfiles");
        var publisher = holder.AddComponent<HalvexWrapper>();
        publisher.Settings = new PublisherSettings();
        holder.SetActive(true);
        SceneObject.DontDestroyOnLoad(holder);

        var models = new Models(new PlayerModel(), new CurrencyModel(), new LeagueModel(), publisher);
        // The callback has run by the time Start returns, as the tests read IsNewPlayer at once. A
        // corrupt file also arrives here as not found.
        saves.TryLoad(models.Player, found =>
        {
            if (!found)
            {
                models.Player.CreateNew();
            }
        }, "player");
        saves.TryLoad(models.Wallet, null, "currencies");
        // A league is entered only when no save was found; otherwise a second start would replace
        // the stored rows.
        saves.TryLoad(models.League, found =>
        {
            if (!found)
            {
                leagueManager.EnterLeague();
            }
        }, "league");
        injector.Bind(models.League);
        injector.Inject(leagueManager);
        return models;
    }

    /// <summary>
    /// Value tuples compare by content, so lists from two different models are equal when their
    /// rows match in order.
    /// </summary>
    private static List<(string? Nickname, int Rank, int Score, int AvatarIndex)> Rows(LeagueModel league) =>
        league.LeagueSave.LeagueEntries.Select(r => (r.Nickname, r.Rank, r.Score, r.AvatarIndex)).ToList();

    private sealed record Models(PlayerModel Player, CurrencyModel Wallet, LeagueModel League, HalvexWrapper Publisher);
}
