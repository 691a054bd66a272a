using Engine.Core;
using Zyq.Injection;
using Zyq.Leaderboard;
using Zyq.Toolbox;

namespace League;

/// <summary>
/// Fills and rebuilds the simulated league table around the player and hands it to the views. Lives on
/// the process-wide object. The table keeps <see cref="EntryCount"/> rank slots around the player; the
/// player's slot holds the player's row only, and an old row is kept for an opponent slot only when it is
/// an opponent's (the player's previous row never comes back as an opponent).
/// </summary>
public sealed class LeagueManager : Behaviour
{
    /// <summary>Rank slots of the window built around the player.</summary>
    public const int EntryCount = 10;

    /// <summary>Slot of the player's row in the window.</summary>
    private const int PlayerSlot = 5;

    private const string NewPlayerNickname = "You";

    public LeagueConfigData? leagueConfigData;
    public PlayerProfileData? playerProfileData;

    [Inject]
    private LeagueModel? _leagueModel = null;

    private LeagueConfigData Config => leagueConfigData ?? throw new InvalidOperationException("LeagueManager on '" + Name + "' has no leagueConfigData.");

    private PlayerProfileData Profiles => playerProfileData ?? throw new InvalidOperationException("LeagueManager on '" + Name + "' has no playerProfileData.");

    /// <summary>
    /// Fills a new table: ten rows of score 0 ranked size-10 to size-1 for a random table size, the sixth
    /// being the player ("You"). When the league model is not injected yet, this waits for it, checking
    /// once per frame.
    /// </summary>
    public void EnterLeague()
    {
        if (_leagueModel != null)
        {
            FillNewTable(_leagueModel);
            return;
        }

        this.WaitUntil(() => _leagueModel != null, () => FillNewTable(_leagueModel!));
    }

    /// <summary>Rebuilds the window around the player's new rank and score.</summary>
    public void ClimbLeague(int newRank, int newScore)
    {
        var model = Model;
        var save = model.LeagueSave;
        var oldPlayerIndex = save.PlayerEntryIndex;
        var oldRows = new List<(int Rank, PlayerProfileInfo Profile, int Score, bool WasPlayer)>(save.LeagueEntries.Count);
        for (var i = 0; i < save.LeagueEntries.Count; i++)
        {
            var row = save.LeagueEntries[i];
            oldRows.Add((row.Rank, new PlayerProfileInfo(null, row.Nickname ?? string.Empty, row.AvatarIndex), row.Score, i == oldPlayerIndex));
        }

        var player = model.GetPlayerProfile();
        model.ClearEntries();
        for (var i = 0; i < EntryCount; i++)
        {
            var rank = newRank - PlayerSlot + i;
            if (rank == newRank)
            {
                model.RegisterEntry(player, newRank, newScore, isPlayer: true);
                continue;
            }

            var kept = oldRows.FindIndex(r => r.Rank == rank && !r.WasPlayer);
            if (kept >= 0)
            {
                model.RegisterEntry(oldRows[kept].Profile, rank, oldRows[kept].Score, isPlayer: false);
            }
            else
            {
                model.RegisterEntry(DrawUnlisted(oldRows, save), rank, newScore + PlayerSlot - i, isPlayer: false);
            }
        }
    }

    /// <summary>
    /// A made-up opponent for a rank the old table did not cover, named unlike every row of the old table and
    /// every row registered so far, so the climb shows each newcomer under a name of its own (a few redraws;
    /// a nickname pool too small for that gives a repeat).
    /// </summary>
    private PlayerProfileInfo DrawUnlisted(List<(int Rank, PlayerProfileInfo Profile, int Score, bool WasPlayer)> oldRows, ILeagueSave save)
    {
        var profile = Profiles.GetRandom();
        for (var attempt = 0; attempt < 32 && IsListed(profile.Nickname, oldRows, save); attempt++)
        {
            profile = Profiles.GetRandom();
        }

        return profile;
    }

    private static bool IsListed(string nickname, List<(int Rank, PlayerProfileInfo Profile, int Score, bool WasPlayer)> oldRows, ILeagueSave save)
    {
        foreach (var row in oldRows)
        {
            if (row.Profile.Nickname == nickname)
            {
                return true;
            }
        }

        foreach (var row in save.LeagueEntries)
        {
            if (row.Nickname == nickname)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One leaderboard entry per stored row, in stored order.</summary>
    public IEnumerable<LeaderboardEntry> GetLeaderboardEntries()
    {
        var save = Model.LeagueSave;
        var profiles = Profiles;
        for (var i = 0; i < save.LeagueEntries.Count; i++)
        {
            var row = save.LeagueEntries[i];
            yield return new LeaderboardEntry(row.Rank, row.Nickname ?? string.Empty, profiles.GetAvatar(row.AvatarIndex), row.Score, i == save.PlayerEntryIndex);
        }
    }

    private LeagueModel Model => _leagueModel ?? throw new InvalidOperationException("LeagueManager on '" + Name + "' has no league model injected yet.");

    private void FillNewTable(LeagueModel model)
    {
        var size = GameRandom.Range(Config.MinParticipants, Config.MaxParticipants);
        for (var i = -EntryCount; i <= -1; i++)
        {
            var profile = Profiles.GetRandom();
            var isPlayer = i == -PlayerSlot;
            if (isPlayer)
            {
                profile.Nickname = NewPlayerNickname;
            }

            model.RegisterEntry(profile, size + i, 0, isPlayer);
        }
    }
}
