using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Gameplay;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Leaderboard;
using Zyq.Toolbox;
using Zyq.UiFramework;

namespace League;

/// <summary>
/// After a won match: counts the trophies the damage to the losing camp earned, climbs the league at once
/// (so the stored table holds the new rank even if the player leaves early), flies the trophies to their
/// counter and plays the climb on the leaderboard, then offers continue.
/// </summary>
public sealed class RoundEndLeaderboardScreen : UIScreen
{
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private LeagueModel _leagueModel = null!;
    [Inject] private LeagueManager _leagueManager = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private EndSequenceManager _endSequenceManager = null!;

    public LeaderboardController leaderboardController = null!;
    public Button continueButton = null!;
    public Label trophyCountText = null!;
    public RectTransform dooberOrigin = null!;
    public RectTransform dooberTarget = null!;
    public Sprite? dooberSprite;
    public float dooberBurstTime = 0.6f;
    public float dooberFlightTime = 0.5f;
    public float delayBeforeDoober = 0.6f;
    public float delayBeforeContinue = 1.5f;
    public PlayerProfileData playerProfileData = null!;
    public LeagueConfigData leagueConfigData = null!;
    public AudioData? dooberSfx;

    private readonly List<Image> _flying = [];
    private int _landed;

    public const int DooberProviderPriority = 0;

    public event Action? OnContinue;

    /// <summary>Trophies the latest opening counted.</summary>
    public int Trophies { get; private set; }

    /// <summary>Trophy icons that have reached the counter since the latest opening.</summary>
    public int TrophiesLanded => _landed;

    protected override void OnCreated() => continueButton.OnClick += HandleContinue;

    protected override void OnOpened()
    {
        continueButton.SceneObject.SetActive(false);
        _landed = 0;
        var t = CountTrophies();
        Trophies = t;
        trophyCountText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", t);
        StartRoutine(RewardSequence(t));

        using var list = ListPool<LeaderboardEntry>.Get();
        foreach (var entry in _leagueManager.GetLeaderboardEntries())
        {
            list.Add(entry);
        }

        if (list.Count == 0)
        {
            Debug.LogError("RoundEndLeaderboardScreen: the league table is empty; no climb is shown.");
            return;
        }

        var me = list[_leagueModel.LeagueSave.PlayerEntryIndex];
        _leagueManager.ClimbLeague(me.Rank - t, me.Score + t);

        var top = list[0];
        var lastRank = top.Rank;
        var lastScore = top.Score;
        var at = 0;
        foreach (var entry in _leagueManager.GetLeaderboardEntries())
        {
            // Only ranks above the old table are new to the view: the ranks it already covers are its own rows,
            // and the player's vacated rank is where the passed rows slide down to.
            if (entry.IsPlayer || entry.Rank >= top.Rank || ContainsName(list, entry.Name))
            {
                continue;
            }

            list.Insert(at, entry);
            at++;
            lastRank = entry.Rank;
            lastScore = entry.Score;
        }

        for (var r = lastRank + 1; r <= top.Rank - 1; r++)
        {
            var profile = playerProfileData.GetRandom();
            list.Insert(at, new LeaderboardEntry(r, profile.Nickname, profile.Avatar, lastScore - (r - lastRank), false));
            at++;
        }

        leaderboardController.Show(list, t, t);
    }

    protected override void OnClosed()
    {
        leaderboardController.Interrupt();
        foreach (var icon in _flying)
        {
            icon.Transform.KillTweens();
            SceneObject.Destroy(icon.SceneObject);
        }

        _flying.Clear();
    }

    /// <summary>Trophies for the damage dealt to the camp the end sequence attacked (another losing camp when it attacked none).</summary>
    private int CountTrophies()
    {
        var winner = _gameInfo.WinningTeam;
        if (winner == null)
        {
            return 0;
        }

        var losing = _endSequenceManager.AttackedTeam ?? _teamManager.GetRandomOppositeTeam(winner);
        var camp = _teamManager.GetSpawner(losing).CampController;
        return leagueConfigData.GetTrophies(camp.Hp, camp.MaxHp);
    }

    private static bool ContainsName(List<LeaderboardEntry> list, string name)
    {
        foreach (var entry in list)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The trophies fly one by one from the origin to the counter, then continue is offered.</summary>
    private IEnumerator RewardSequence(int count)
    {
        yield return new WaitForSeconds(delayBeforeDoober);
        var from = Centre(dooberOrigin);
        var to = Centre(dooberTarget);
        var gap = count > 1 ? dooberBurstTime / (count - 1) : 0f;
        for (var i = 0; i < count; i++)
        {
            var icon = UiObjects.Create<Image>("Trophy Doober", Transform);
            icon.Sprite = dooberSprite;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Rect().SizeDelta = new Vector2(80, 80);
            icon.Transform.Position = from;
            _flying.Add(icon);
            icon.Transform.TweenPosition(to, dooberFlightTime).SetEase(Ease.InQuad).OnComplete(() => Land(icon));
            if (i < count - 1 && gap > 0f)
            {
                yield return new WaitForSeconds(gap);
            }
        }

        yield return new WaitForSeconds(delayBeforeContinue);
        continueButton.SceneObject.SetActive(true);
    }

    private void Land(Image icon)
    {
        _landed++;
        dooberSfx?.Play();
        dooberTarget.Transform.PunchScale(new Vector3(0.25f), 0.25f);
        _flying.Remove(icon);
        SceneObject.Destroy(icon.SceneObject);
    }

    private static Vector3 Centre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2f;
    }

    private void HandleContinue()
    {
        Close();
        OnContinue?.Invoke();
    }
}

/// <summary>One threshold marker of the trophy bar.</summary>
public sealed class TrophyProgressItemController : Behaviour
{
    public SceneObject Marker = null!;
    public RectTransform RectTransform = null!;
    public Label TrophyValueText = null!;
}

/// <summary>
/// The in-match trophy bar: fills as the losing camp is damaged during the end sequence of a won match, with
/// a marker at each damage threshold that earns trophies. Its object is switched on only for a player win.
/// </summary>
public sealed class TrophyProgressController : Behaviour
{
    public const string MarkerFormat = "<size=70%>x</size>{0}";
    public const float FillTime = 0.2f;

    [Inject] private TeamManager _teamManager = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private EndSequenceManager _endSequenceManager = null!;

    public Slider progressBar = null!;
    public RectTransform progressBarArea = null!;
    public Template<TrophyProgressItemController> progressItem = null!;
    public Transform itemContainer = null!;
    public LeagueConfigData leagueConfigData = null!;

    private Tween _currentAnim;
    private CampController? _camp;
    private Action? _onHpChanged;
    private bool _markersBuilt;

    /// <summary>The bar's markers in threshold order.</summary>
    public List<TrophyProgressItemController> Markers { get; } = [];

    protected override void OnEnabled()
    {
        if (_markersBuilt)
        {
            return;
        }

        _markersBuilt = true;
        var width = progressBarArea.Size.X;
        foreach (var row in leagueConfigData.TrophyProgression)
        {
            var marker = progressItem.Instantiate(itemContainer);
            marker.SceneObject.SetActive(true);
            marker.RectTransform.AnchoredPosition = new Vector2(width * row.Progress, 0f);
            marker.TrophyValueText.Text = string.Format(CultureInfo.InvariantCulture, MarkerFormat, row.Quantity);
            Markers.Add(marker);
        }
    }

    protected override void OnFirstFrame()
    {
        progressBar.SetValueWithoutNotify(0f);
        var winner = _gameInfo.WinningTeam;
        if (winner == null)
        {
            return;
        }

        var losing = _endSequenceManager.AttackedTeam ?? _teamManager.GetRandomOppositeTeam(winner);
        _camp = _teamManager.GetSpawner(losing).CampController;
        _onHpChanged = HandleHpChanged;
        _camp.OnHpChanged += _onHpChanged;
    }

    protected override void OnDestroyed()
    {
        if (_camp != null && _onHpChanged != null)
        {
            _camp.OnHpChanged -= _onHpChanged;
        }

        _currentAnim.Kill();
    }

    private void HandleHpChanged()
    {
        var camp = _camp!;
        _currentAnim.Kill();
        var target = 1f - (camp.MaxHp > 0f ? camp.Hp / camp.MaxHp : 1f);
        _currentAnim = Tweens.To(() => progressBar.Value, value => progressBar.SetValueWithoutNotify(value), target, FillTime).SetTarget(this);
    }
}
