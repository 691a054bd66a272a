using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Gameplay;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Leaderboard;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;

namespace League;

/// <summary>
/// After a won match: counts the trophies the damage to the losing camp earned, climbs the league at once
/// (so the stored table holds the new rank even if the player leaves early), flies the trophies to their
/// counter through the doober panel and plays the climb on the leaderboard, then offers continue. While open
/// it is the panel's position provider for its own type: a payload aimed at this screen lands on
/// <see cref="dooberTarget"/>.
/// </summary>
public sealed class RoundEndLeaderboardScreen : UIScreen, IDooberPositionProvider<RoundEndLeaderboardScreen>
{
    public static readonly Vector2 DooberSize = new(80f, 80f);

    [Inject] private TeamManager _teamManager = null!;
    [Inject] private LeagueModel _leagueModel = null!;
    [Inject] private LeagueManager _leagueManager = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private EndSequenceManager _endSequenceManager = null!;
    [Inject] private DooberPanel _dooberPanel = null!;
    [Inject] private Camera _camera = null!;

    public LeaderboardController leaderboardController = null!;
    public Button continueButton = null!;
    public Label trophyCountText = null!;
    public RectTransform dooberOrigin = null!;
    public RectTransform dooberTarget = null!;
    public Sprite? dooberSprite;
    public float dooberBurstTime = 0.6f;
    public float delayBeforeDoober = 0.6f;
    public float delayBeforeContinue = 1.5f;
    public PlayerProfileData playerProfileData = null!;
    public LeagueConfigData leagueConfigData = null!;
    public AudioData? dooberSfx;

    private readonly Action<float> _onDooberArrived;
    private DooberPayload? _payload;
    private Transform? _raisedDooberLayer;
    private int _dooberLayerIndex;
    private int _landed;

    public RoundEndLeaderboardScreen() => _onDooberArrived = HandleDooberArrived;

    public event Action? OnContinue;

    public int DooberProviderPriority => 0;

    /// <summary>Trophies the latest opening counted.</summary>
    public int Trophies { get; private set; }

    /// <summary>Trophy icons that have reached the counter since the latest opening (while the screen was open).</summary>
    public int TrophiesLanded => _landed;

    /// <summary>The latest opening's trophy flight (null before the first one leaves).</summary>
    public DooberPayload? TrophyPayload => _payload;

    /// <summary>Any value aimed at this screen lands on <see cref="dooberTarget"/>, placed by its own canvas whatever camera is passed.</summary>
    public Vector2? GetScreenPosition(RoundEndLeaderboardScreen forVal, Camera? cam) => GetScreenPosition((object)forVal, cam);

    public Vector2? GetScreenPosition(object forVal, Camera? cam) =>
        dooberTarget != null && dooberTarget.IsAlive ? dooberTarget.GetScreenPosition() : null;

    protected override void OnCreated() => continueButton.OnClick += HandleContinue;

    protected override void OnOpened()
    {
        continueButton.SceneObject.SetActive(false);
        _landed = 0;
        StopListening();
        if (_dooberPanel != null)
        {
            _dooberPanel.TryRegisterPositionProvider<RoundEndLeaderboardScreen>(this);
            RaiseDooberLayer();
        }
        else
        {
            Debug.LogError("RoundEndLeaderboardScreen on '" + Name + "': no doober panel was injected; the trophies earned do not fly to their counter.");
        }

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

        // Icons still in the air finish their flight on the panel; this screen no longer counts or sounds them.
        StopListening();
        RestoreDooberLayer();
        if (_dooberPanel != null && _dooberPanel.IsAlive)
        {
            _dooberPanel.UnregisterPositionProvider<RoundEndLeaderboardScreen>(this);
        }
    }

    /// <summary>Trophies for the damage dealt to the camp the end sequence attacked (another losing camp when it attacked none).</summary>
    private int CountTrophies()
    {
        var winner = _gameInfo.WinningTeam;
        if (winner == null)
        {
            return 0;
        }

        var camp = TrophyCamp.Of(winner, _endSequenceManager, _teamManager);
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

    /// <summary>
    /// The trophies leave the origin over the burst time and fly to this screen's counter, then continue is offered.
    /// The counter sits on the player's row, which grows in and bounces while the climb plays, so the icons follow
    /// it every frame instead of landing where it was as they left.
    /// </summary>
    private IEnumerator RewardSequence(int count)
    {
        yield return new WaitForSeconds(delayBeforeDoober);
        if (_dooberPanel != null)
        {
            var payload = new DooberPayload(dooberSprite, DooberSize, dooberOrigin, this, typeof(RectTransform), typeof(RoundEndLeaderboardScreen))
                .SetOriginCamera(_camera)
                .SetTargetCamera(_camera)
                .SetUpdateTargetEachFrame(true);
            payload.DooberReachedTarget += _onDooberArrived;
            _payload = payload;
            _dooberPanel.PlayDoober(payload, count, dooberBurstTime);
        }

        yield return new WaitForSeconds(delayBeforeContinue);
        continueButton.SceneObject.SetActive(true);
    }

    private void HandleDooberArrived(float progress)
    {
        _landed++;
        dooberSfx?.Play();
        dooberTarget.Transform.PunchScale(new Vector3(0.25f), 0.25f);
    }

    private void StopListening()
    {
        if (_payload != null)
        {
            _payload.DooberReachedTarget -= _onDooberArrived;
            _payload = null;
        }
    }

    /// <summary>
    /// The doober screen lies under every other screen of the match, so the coins of the fight pass behind its
    /// panels; while this screen is open the layer is moved just above it, or the trophies would fly hidden behind
    /// the leaderboard.
    /// </summary>
    private void RaiseDooberLayer()
    {
        var layer = _dooberPanel.SceneObject.GetComponentInParent<UIScreen>()?.Transform;
        if (_raisedDooberLayer != null || layer == null || layer == Transform || layer.Parent != Transform.Parent)
        {
            return;
        }

        var index = layer.GetSiblingIndex();
        var mine = Transform.GetSiblingIndex();
        if (index > mine)
        {
            return;
        }

        _raisedDooberLayer = layer;
        _dooberLayerIndex = index;
        layer.SetSiblingIndex(mine);
    }

    private void RestoreDooberLayer()
    {
        if (_raisedDooberLayer is { IsAlive: true } layer)
        {
            layer.SetSiblingIndex(_dooberLayerIndex);
        }

        _raisedDooberLayer = null;
    }

    private void HandleContinue()
    {
        Close();
        OnContinue?.Invoke();
    }
}

/// <summary>The camp whose damage earns a won match its trophies, for the bar that shows it and the count alike.</summary>
internal static class TrophyCamp
{
    /// <summary>The camp the end sequence attacked, or another losing camp's when it attacked none.</summary>
    public static CampController Of(TeamData winner, EndSequenceManager endSequence, TeamManager teams) =>
        teams.GetSpawner(endSequence.AttackedTeam ?? teams.GetRandomOppositeTeam(winner)).CampController;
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

    protected override void OnEnabled() => BuildMarkers();

    /// <summary>
    /// Puts a marker at each threshold, once (the scene set-up calls it, so the end sequence's first frame, which
    /// shows the bar, builds nothing).
    /// </summary>
    public void BuildMarkers()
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

        _camp = TrophyCamp.Of(winner, _endSequenceManager, _teamManager);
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
