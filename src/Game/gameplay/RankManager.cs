using Engine.Core;
using Gameplay.Data;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// Ranks the teams every frame by their live unit counts, most first. Teams with equal counts keep the
/// order of the previous frame (the sort is stable), so a tie never makes the crown flicker between them.
/// </summary>
public sealed class RankManager : Behaviour
{
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private UnitManager _unitManager = null!;

    private readonly List<TeamStat> _stats = [];

    /// <summary>One team's standing.</summary>
    public sealed class TeamStat
    {
        public TeamData TeamData { get; init; } = null!;

        /// <summary>The team's live unit count as of the latest frame.</summary>
        public int TotalUnits { get; set; }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The standings, leader first.</summary>
    public IReadOnlyList<TeamStat> Stats => _stats;

    /// <summary>The team's position (0 = leading), or −1 when it has no entry.</summary>
    public int GetRankIndex(TeamData team)
    {
        for (var i = 0; i < _stats.Count; i++)
        {
            if (ReferenceEquals(_stats[i].TeamData, team))
            {
                return i;
            }
        }

        return -1;
    }

    protected override void OnEveryFrame()
    {
        if (!IsInitialized)
        {
            if (!_teamManager.IsInitialized)
            {
                return;
            }

            Initialize();
        }

        for (var i = 0; i < _stats.Count; i++)
        {
            _stats[i].TotalUnits = _unitManager.GetUnitCountByTeam(_stats[i].TeamData);
        }

        // Insertion sort: stable and allocation-free for the handful of teams a match has.
        for (var i = 1; i < _stats.Count; i++)
        {
            var stat = _stats[i];
            var j = i - 1;
            while (j >= 0 && Compare(stat, _stats[j]) < 0)
            {
                _stats[j + 1] = _stats[j];
                j--;
            }

            _stats[j + 1] = stat;
        }
    }

    /// <summary>"Before" (−1) when <paramref name="a"/> has more units, "after" (1) when fewer, "equal" (0) otherwise.</summary>
    public static int Compare(TeamStat a, TeamStat b) => a.TotalUnits > b.TotalUnits ? -1 : a.TotalUnits < b.TotalUnits ? 1 : 0;

    private void Initialize()
    {
        var teams = _teamManager.GetTeams();
        for (var i = 0; i < teams.Count; i++)
        {
            _stats.Add(new TeamStat { TeamData = teams[i] });
        }

        IsInitialized = true;
    }
}

/// <summary>
/// Shows the crown over a camp while its team leads the round with units on the field; hides every crown while
/// no team has any and once the match is decided.
/// </summary>
public sealed class CrownController : Behaviour
{
    [Inject] private RankManager _rankManager = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public CampController campController = null!;
    public SceneObject crown = null!;

    protected override void OnCreated() => crown.SetActive(false);

    protected override void OnEveryFrame()
    {
        if (_rankManager == null || !_rankManager.IsInitialized || !_roundTimeManager.HasStarted || campController.TeamData is not { } team)
        {
            return;
        }

        // A leader needs units on the field: while every team has none (the round's opening), nobody leads.
        var stats = _rankManager.Stats;
        var show = _rankManager.GetRankIndex(team) == 0 && stats[0].TotalUnits > 0 && _gameInfo.GameResult == null;
        if (crown.ActiveSelf != show)
        {
            crown.SetActive(show);
        }
    }
}
