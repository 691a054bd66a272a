/*
 * Checks the league table around the player: how a new league is built, how a climb moves its
 * ten-row window, how profile edits, leaderboard entries and saving follow the stored rows, and
 * how camp damage becomes trophies. The manager is handed to the injector before the model is
 * bound, so a test calls Inject and then EnterLeague, or EnterWithScores for both. Table checks
 * read the rows held by the model. A second class checks how nicknames are split from a text asset
 * and drawn at random.
 */
using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Zyq.Injection;
using Zyq.Save;
using Zyq.Save.Tests;

namespace League.Tests;

[Collection("Engine")]
public sealed class LeagueTests : IDisposable
{
    private static readonly ContentDatabase Content = ContentDatabase.LoadDefault();
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 11 });
    private readonly LeagueModel _model = new();
    private readonly LeagueManager _manager;
    private readonly List<string> _events = [];
    private readonly Injector _injector = new();

    public LeagueTests()
    {
        _manager = new SceneObject("ProjectContext").AddComponent<LeagueManager>();
        // These bounds make the starting table predictable: the player enters at rank 95 and the
        // window covers ranks 90 to 99.
        _manager.leagueConfigData = new LeagueConfigData { MinParticipants = 100, MaxParticipants = 101 };
        _manager.playerProfileData = Content.Get<PlayerProfileData>("PlayerProfiles");
        _model.OnChanged += () => _events.Add("changed");
        _model.OnPlayerProfileChanged += () => _events.Add("profile");
        // The model is not bound yet, so the manager's request stays open until Inject;
        // Enter_BeforeInjection_WaitsForTheModel depends on this order.
        _injector.Inject(_manager);
    }

    public void Dispose() => _host.Dispose();

    private IReadOnlyList<ILeagueEntry> Rows => _model.LeagueSave.LeagueEntries;

    /// <summary>
    /// Looks the index up at each use, so it follows a rebuilt table. The league must have been
    /// entered, as an empty table has no such row.
    /// </summary>
    private ILeagueEntry PlayerRow => Rows[_model.LeagueSave.PlayerEntryIndex];

    [Fact]
    public void Enter_NewLeague_BuildsTenRowsNearTheBottomWithThePlayerSixth()
    {
        Inject();
        _manager.EnterLeague();

        Assert.Equal(Enumerable.Range(90, 10), Rows.Select(r => r.Rank));
        Assert.All(Rows, r => Assert.Equal(0, r.Score));
        Assert.Equal(5, _model.LeagueSave.PlayerEntryIndex);
        Assert.Equal(95, PlayerRow.Rank);
        Assert.Equal("You", PlayerRow.Nickname);
        Assert.All(Rows.Where(r => r != PlayerRow), r => Assert.Contains(r.Nickname, _manager.playerProfileData!.Nicknames));
        Assert.Equal(10, _events.Count);
    }

    [Fact]
    public void Enter_BeforeInjection_WaitsForTheModel()
    {
        _manager.EnterLeague();
        _host.RunFrames(3);
        Assert.Empty(Rows);

        Inject();
        // EnterLeague is not called again: the earlier request waits, and one frame after the
        // binding completes it.
        _host.Step();

        Assert.Equal(10, Rows.Count);
        Assert.Equal("You", PlayerRow.Nickname);
    }

    [Fact]
    public void Climb_NoTrophies_RebuildsTheSameWindow()
    {
        EnterWithScores();
        var before = Snapshot();

        _manager.ClimbLeague(PlayerRow.Rank, PlayerRow.Score);

        Assert.Equal(before, Snapshot());
        Assert.Equal(5, _model.LeagueSave.PlayerEntryIndex);
    }

    [Fact]
    public void Climb_WithinTheWindow_KeepsOpponentsStillInsideAndFillsNewRanks()
    {
        EnterWithScores();
        var before = Snapshot();
        var newScore = PlayerRow.Score + 3;

        // The player goes from rank 95 to 92 and score 85 to 88, so the window moves from 90..99
        // to 87..96. Ranks 90, 91, 93, 94 and 96 keep their opponents, 87, 88, 89 and 95 are new,
        // and 97 to 99 drop out.
        _manager.ClimbLeague(92, newScore);

        Assert.Equal(Enumerable.Range(87, 10), Rows.Select(r => r.Rank));
        Assert.Equal(5, _model.LeagueSave.PlayerEntryIndex);
        Assert.Equal(("You", 92, newScore), (PlayerRow.Nickname, PlayerRow.Rank, PlayerRow.Score));
        for (var i = 0; i < 10; i++)
        {
            var row = Rows[i];
            if (row.Rank == 92)
            {
                continue;
            }

            // Kept rows must match in all four values. A fresh row scores the player's 88 plus 5
            // minus its position: rank 87 at position 0 gets 93, rank 95 at position 8 gets 85.
            if (row.Rank >= 90 && row.Rank != 95)
            {
                Assert.Equal(before.Single(b => b.Rank == row.Rank), (row.Nickname, row.Rank, row.Score, row.AvatarIndex));
            }
            else
            {
                // Ranks new to the window, and the player's old rank, get fresh opponents scored by their distance.
                Assert.Equal(newScore + 5 - i, row.Score);
                Assert.NotEqual("You", row.Nickname);
            }
        }
    }

    /// <summary>
    /// Ten is the smallest climb that leaves nothing to keep: 95 - 10 = 85 gives the window 80..89,
    /// while a climb of 9 would still share rank 90 with the old one.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void Climb_PastTheWholeWindow_ReplacesEveryOpponent(int trophies)
    {
        EnterWithScores();
        var newRank = PlayerRow.Rank - trophies;
        var newScore = PlayerRow.Score + trophies;

        _manager.ClimbLeague(newRank, newScore);

        Assert.Equal(10, Rows.Count);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, -1, -2, -3, -4 }.Select(d => newScore + d), Rows.Select(r => r.Score));
        Assert.Equal(Enumerable.Range(newRank - 5, 10), Rows.Select(r => r.Rank));
    }

    [Fact]
    public void Ranks_ClimbingHigh_AreNotBoundedAtTheTop()
    {
        EnterWithScores();
        // Rank 2 puts the window at 2 - 5 = -3 up to 6, so zero and negative ranks are kept, not
        // clamped.
        _manager.ClimbLeague(2, 500);

        Assert.Equal(Enumerable.Range(-3, 10), Rows.Select(r => r.Rank));
        Assert.Equal(2, PlayerRow.Rank);
    }

    [Fact]
    public void Profile_Edited_ChangesOnlyThePlayerRowAndAnnouncesItFirst()
    {
        Inject();
        _manager.EnterLeague();
        var others = Snapshot().Where(r => r.Rank != 95).ToList();
        _events.Clear();

        _model.EditPlayerProfile(new PlayerProfileInfo("avatar_owl", "Ada", 2));

        Assert.Equal(["profile", "changed"], _events);
        Assert.Equal(("Ada", 2), (PlayerRow.Nickname, PlayerRow.AvatarIndex));
        Assert.Equal(others, Snapshot().Where(r => r.Rank != 95));
        // The profile read back carries the index but no avatar name, although the edit was given
        // one.
        var profile = _model.GetPlayerProfile();
        Assert.Equal(("Ada", 2, (string?)null), (profile.Nickname, profile.AvatarIndex, profile.Avatar));
    }

    [Fact]
    public void LeaderboardEntries_FromStoredRows_FollowThem()
    {
        Inject();
        _manager.EnterLeague();

        var entries = _manager.GetLeaderboardEntries().ToList();

        Assert.Equal(Rows.Select(r => r.Rank), entries.Select(e => e.Rank));
        Assert.Equal(Rows.Select(r => _manager.playerProfileData!.GetAvatar(r.AvatarIndex)), entries.Select(e => e.Icon));
        Assert.Equal([5], entries.Select((e, i) => (e, i)).Where(p => p.e.IsPlayer).Select(p => p.i));
        Assert.Equal("You", entries[5].Name);
    }

    [Fact]
    public void Table_SavedAndReloaded_Survives()
    {
        Inject();
        var saves = new SaveManager();
        var store = new MemoryReadWriter();
        // Loading from the empty store finds nothing but still ties the model to it, which lets
        // the later Save write the table.
        saves.TryLoad(_model, found => Assert.False(found), store);
        _manager.EnterLeague();
        saves.Save();

        var reloaded = new LeagueModel();
        new SaveManager().TryLoad(reloaded, found => Assert.True(found), new MemoryReadWriter(store.Stored));

        Assert.Equal(Snapshot(), reloaded.LeagueSave.LeagueEntries.Select(r => (r.Nickname, r.Rank, r.Score, r.AvatarIndex)));
        Assert.Equal(5, reloaded.LeagueSave.PlayerEntryIndex);
    }

    /// <summary>
    /// A null row, an index past the last row, a null list, a missing list and an empty list all
    /// parse as JSON but give no usable player row. The load then reports not found and leaves the
    /// table empty.
    /// </summary>
    [Theory]
    [InlineData("{\"Entries\":[null]}")]
    [InlineData("{\"Entries\":[{\"Rank\":1}],\"PlayerEntryIndex\":3}")]
    [InlineData("{\"Entries\":null}")]
    [InlineData("{}")]
    [InlineData("{\"Entries\":[],\"PlayerEntryIndex\":0}")]
    public void StoredTable_UnusableByTheModel_IsRefused(string text)
    {
        using var log = new LogCapture();
        var model = new LeagueModel();
        // Starts as null so that a callback that is never called fails the check as well.
        bool? found = null;
        new SaveManager().TryLoad(model, f => found = f, new MemoryReadWriter(text));

        Assert.False(found);
        Assert.Empty(model.LeagueSave.LeagueEntries);
        Assert.Equal(1, log.Count(LogLevel.Error, "is not valid JSON for LeagueSave"));
    }

    [Fact]
    public void Row_AvatarGone_ShowsNoAvatar()
    {
        Inject();
        _manager.EnterLeague();
        _model.EditPlayerProfile(new PlayerProfileInfo(null, "You", 99));
        using var log = new LogCapture();

        var entries = _manager.GetLeaderboardEntries().ToList();

        Assert.Null(entries[5].Icon);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Avatar index 99 is outside"));
    }

    /// <summary>
    /// Damage is the missing share of the maximum: 80 of 100 is 0.2 and earns nothing, 75 is 0.25
    /// and earns 1. Between thresholds the last one reached holds, so 0.99 gives 3, and hp below
    /// zero earns the same 5 as a destroyed camp.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 0)]
    [InlineData(80f, 100f, 0)]
    [InlineData(75f, 100f, 1)]
    [InlineData(50f, 100f, 2)]
    [InlineData(1f, 100f, 3)]
    [InlineData(0f, 100f, 5)]
    [InlineData(-20f, 100f, 5)]
    public void Trophies_CampDamageReachesAThreshold_ComeFromTheLastOneReached(float hp, float maxHp, int trophies)
    {
        var config = Content.Get<LeagueConfigData>("League");
        Assert.Equal(trophies, config.GetTrophies(hp, maxHp));
    }

    /// <summary>
    /// Without a positive maximum no share can be worked out, so damage is 0 even at 0 hp. Two
    /// warnings are expected because GetTrophies works the damage out again after the direct call.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "got 0 (hp 0)")]
    [InlineData(0f, -50f, "got -50 (hp 0)")]
    [InlineData(10f, float.NaN, "got NaN (hp 10)")]
    public void Trophies_CampWithoutAPositiveMaximum_CountsAsUndamagedWithAWarning(float hp, float maxHp, string named)
    {
        var config = Content.Get<LeagueConfigData>("League");
        using var log = new LogCapture();

        Assert.Equal(0f, LeagueConfigData.GetCampDamage(hp, maxHp));
        Assert.Equal(0, config.GetTrophies(hp, maxHp));
        Assert.Equal(2, log.Count(LogLevel.Warning, "Camp damage needs a maximum hp above 0, " + named));
    }

    /// <summary>Binds the model in the registry; the manager asked for it at creation, so its point is filled now.</summary>
    private void Inject() => _injector.Bind(_model);

    /// <summary>Enters the league and gives every row a distinct score, so kept rows can be told apart.</summary>
    private void EnterWithScores()
    {
        Inject();
        _manager.EnterLeague();
        var scored = Snapshot();
        _model.ClearEntries();
        for (var i = 0; i < scored.Count; i++)
        {
            var (nickname, rank, _, avatar) = scored[i];
            // Scores fall by 3 per row from 100 to 73, which puts the player, at position 5, on
            // 85.
            _model.RegisterEntry(new PlayerProfileInfo(null, nickname!, avatar), rank, 100 - (i * 3), i == 5);
        }
    }

    /// <summary>
    /// Copies the values into tuples, so a later rebuild or edit does not change what was taken.
    /// </summary>
    private List<(string? Nickname, int Rank, int Score, int AvatarIndex)> Snapshot() =>
        Rows.Select(r => (r.Nickname, r.Rank, r.Score, r.AvatarIndex)).ToList();
}

[Collection("Engine")]
public sealed class PlayerProfileDataTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A line feed, a carriage return with line feed and a lone carriage return each end a line,
    /// and a final line end leaves an empty last nickname.
    /// </summary>
    [Theory]
    [InlineData("Ann\nBo\n", new[] { "Ann", "Bo", "" })]
    [InlineData("Ann\r\nBo\rCy", new[] { "Ann", "Bo", "Cy" })]
    [InlineData("Solo", new[] { "Solo" })]
    public void Nicknames_FromTheTextAsset_AreItsLinesKeepingEmptyOnes(string text, string[] lines)
    {
        var profiles = Load(text);

        Assert.Equal(lines, profiles.Nicknames);
        var drawn = new HashSet<string>();
        // With a fixed seed and at most three nicknames, 200 draws are enough to meet each one,
        // the empty one included.
        GameRandom.InitState(5);
        for (var i = 0; i < 200; i++)
        {
            var profile = profiles.GetRandom();
            drawn.Add(profile.Nickname);
            Assert.Equal(profiles.GetAvatar(profile.AvatarIndex), profile.Avatar);
        }

        Assert.Equal(lines.ToHashSet(), drawn);
    }

    private PlayerProfileData Load(string nicknames)
    {
        var folder = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "names.txt"), nicknames);
        // The nicknames value names the text file without its extension, so both files must be in
        // place before the folder is loaded.
        File.WriteAllText(Path.Combine(folder, "profiles.json"), "{\"PlayerProfileData\":[{\"Id\":\"P\",\"avatars\":[\"a\",\"b\"],\"nicknames\":\"names\"}]}");
        return ContentDatabase.Load(folder).Get<PlayerProfileData>("P");
    }
}
