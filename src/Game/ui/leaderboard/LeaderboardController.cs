using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Zyq.Toolbox;
using Zyq.UI;

namespace Zyq.Leaderboard;

/// <summary>One leaderboard row on screen.</summary>
public sealed class LeaderboardItemController : Behaviour
{
    public Label rankText = null!;
    public Label playerNameText = null!;
    public Label scoreText = null!;
    public Image iconImage = null!;
    public RectTransform rectTransform = null!;

    // The climb sets the rank and the score every frame while they count; a text is only made when the
    // shown number changes.
    private int _shownRank = int.MinValue;
    private int _shownScore = int.MinValue;

    public RectTransform RectTransform => rectTransform;

    public void SetRank(int rank)
    {
        if (rank != _shownRank)
        {
            _shownRank = rank;
            rankText.Text = string.Format(CultureInfo.InvariantCulture, "#{0}", rank);
        }
    }

    public void SetScore(int score)
    {
        if (score != _shownScore)
        {
            _shownScore = score;
            scoreText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", score);
        }
    }

    public void SetPlayerName(string name) => playerNameText.Text = name;

    /// <summary>Shows the picture named <paramref name="icon"/>; none hides the icon.</summary>
    public void SetIcon(string? icon)
    {
        var sprite = UiSprites.Find(icon);
        iconImage.Sprite = sprite;
        iconImage.Enabled = sprite != null;
    }

    public void SetScoreVisible(bool visible) => scoreText.SceneObject.SetActive(visible);

    public void Show(in LeaderboardEntry entry)
    {
        SetRank(entry.Rank);
        SetPlayerName(entry.Name);
        SetScore(entry.Score);
        SetScoreVisible(true);
        SetIcon(entry.Icon);
    }
}

/// <summary>
/// A ranked list around the player under a fixed player row. <see cref="Show"/> lists the entries and, when
/// the player gained ranks, plays the climb as one timeline: the list scrolls under the player row, the
/// rank counts down and the score up, the row pulses, and the passed opponents slide down one row and are
/// renumbered. Positions are worked out upwards from the board's centre and applied to the list with the
/// UI's downward axis.
/// </summary>
public sealed class LeaderboardController : Behaviour
{
    public const string EmptyEntryName = "EmptyEntry";

    public Template<LeaderboardItemController> ItemTemplate = null!;

    /// <summary>Makes a row under the given parent instead of copying <see cref="ItemTemplate"/>, when set.</summary>
    public Func<Transform, LeaderboardItemController>? InstantiateFunc;

    public LeaderboardItemController playerItem = null!;
    public RectTransform boardRect = null!;
    public Transform container = null!;
    public VerticalLayoutGroup containerVerticalGroup = null!;
    public RectTransform containerRectTransform = null!;

    /// <summary>Height of one row (the template's height).</summary>
    public float itemHeight = 64f;

    public float startDelay = 0.5f;
    public float focusTime = 0.2f;
    public float scrollingTime = 4f;
    public float scoreTime = 4f;
    public float delayBeforeScore = 0.3f;
    public float delayBeforeComplete = 1f;
    public float delayWhenLeader = 1f;
    public Ease easeOpponentsFadeIn = Ease.InOutBounce;
    public float delayBetweenOpponentFade = 0.2f;
    public float opponentFadeDuration = 0.2f;
    public Ease playerAnticipationEase = Ease.OutCubic;
    public float playerAnticipationScale = 1.5f;
    public float playerAnticipationDuration = 0.8f;
    public Ease playerLandEase = Ease.OutCubic;
    public float playerLandDuration = 0.8f;
    public float playerLandDelayBeforeEvent = 0.2f;
    public bool introAnimEnabled;

    private readonly List<LeaderboardItemController> _passedOpponents = [];
    private readonly List<LeaderboardItemController> _rows = [];
    private Sequence _sequence;

    public event Action? OnNewRank;

    public event Action? OnNewRankAnimationComplete;

    /// <summary>Wired in the scene: runs when the player row lands on its new rank.</summary>
    public event Action? onPlayerLand;

    public bool IsComplete { get; private set; }

    /// <summary>The running timeline (inactive once finished or interrupted).</summary>
    public Sequence Timeline => _sequence;

    /// <summary>The rows of the list in order (the player's slot excluded).</summary>
    public IReadOnlyList<LeaderboardItemController> Rows => _rows;

    /// <summary>The rows the running climb passes.</summary>
    public IReadOnlyList<LeaderboardItemController> PassedOpponents => _passedOpponents;

    public int TotalItemInViewport => (int)(boardRect.Size.Y / (itemHeight + containerVerticalGroup.Spacing));

    public void Show(List<LeaderboardEntry> entries, int rankIncrease, int scoreIncrease)
    {
        IsComplete = false;
        container.DetachAndDestroyChildren();

        _rows.Clear();
        var me = new LeaderboardEntry(0, string.Empty, null, 0, false);
        foreach (var entry in entries)
        {
            if (entry.IsPlayer)
            {
                me = entry;
                break;
            }
        }

        var oldRank = me.Rank;
        var newRank = oldRank <= 1 ? oldRank : Math.Max(1, oldRank - rankIncrease);
        playerItem.Show(me);

        var h = itemHeight;
        var s = containerVerticalGroup.Spacing;
        var b = boardRect.Size.Y;
        const float y0 = 0f; // the list hangs from the board itself
        var v = TotalItemInViewport;

        containerVerticalGroup.Enabled = true;
        _passedOpponents.Clear();
        var oldScore = me.Score;
        var newScore = oldScore + scoreIncrease;

        _sequence.AsTween.Kill();
        _sequence = Tweens.Sequence().SetDelay(startDelay).SetTarget(this);
        var start = ((h + s) * 0.5f) - (b * 0.5f) - y0;
        var target = start;
        foreach (var entry in entries)
        {
            Transform animated;
            if (entry.IsPlayer)
            {
                var slot = UiObjects.Create(EmptyEntryName, container);
                slot.Rect().SizeDelta = new Vector2(0, h);
                animated = playerItem.Transform;
            }
            else
            {
                var row = InstantiateFunc != null ? InstantiateFunc(container) : ItemTemplate.Instantiate(container);
                row.Show(entry);
                _rows.Add(row);
                if (entry.Rank < oldRank)
                {
                    start += h + s;
                }

                if (entry.Rank < newRank)
                {
                    target += h + s;
                }
                else if (entry.Rank < oldRank)
                {
                    _passedOpponents.Add(row);
                }

                animated = row.Transform;
            }

            // Only the rows of the view scale in, outward from the player's row, so both halves of the view
            // fill together; rows further down are out of sight, and waiting for them (or for the rows above,
            // row by row from the top) would leave the lower half of the view empty through the climb.
            var fromPlayer = Math.Abs(entry.Rank - oldRank);
            if (introAnimEnabled && entry.Rank > 0 && fromPlayer <= v / 2)
            {
                animated.LocalScale = Vector3.Zero;
                _sequence.Insert(fromPlayer * delayBetweenOpponentFade, animated.TweenScale(1f, opponentFadeDuration).SetEase(easeOpponentsFadeIn));
            }
        }

        SetListPosition(start - (s * 0.5f));
        if (rankIncrease != 0)
        {
            PlayClimb(target - (s * 0.5f), oldRank, newRank, oldScore, newScore);
        }
    }

    /// <summary>Stops the timeline where it is, completing nothing, and stops the passed rows' slide.</summary>
    public void Interrupt()
    {
        _sequence.AsTween.Kill();
        foreach (var row in _passedOpponents)
        {
            row.Transform.KillTweens();
            row.RectTransform.KillTweens();
        }
    }

    protected override void OnDestroyed() => Interrupt();

    private void PlayClimb(float listTarget, int oldRank, int newRank, int oldScore, int newScore)
    {
        var player = playerItem.Transform;
        if (oldRank > 1)
        {
            // The rows' scale-in (when on) comes first and pushes the growth and the scroll back; everything timed
            // from the growth moves with it, so the counters keep their distance behind the scroll and the player's
            // row never shows the rank of a row the list has not brought it to yet.
            var focusStart = _sequence.Duration;
            _sequence.Append(player.TweenScale(1.1f, focusTime));
            var scrollStart = _sequence.Duration;
            _sequence.Append(containerRectTransform.TweenAnchoredPosition(ListPosition(listTarget), scrollingTime).SetEase(Ease.InOutQuad));
            _sequence.InsertCallback(scrollStart + scrollingTime, () => LandingShift(newRank));
            var counters = focusStart + startDelay + focusTime + delayBeforeScore;
            _sequence.Insert(counters, Tweens.Float(oldRank, newRank, scrollingTime, value => playerItem.SetRank((int)value)).SetEase(Ease.InOutQuad));
            _sequence.InsertCallback(counters, () => OnNewRank?.Invoke());
            _sequence.Insert(counters, Tweens.Float(oldScore, newScore, scoreTime, value => playerItem.SetScore((int)value)).SetEase(Ease.Linear));
            _sequence.Append(player.TweenScale(playerAnticipationScale, playerAnticipationDuration).SetEase(playerAnticipationEase));
            _sequence.Append(player.TweenScale(1f, playerLandDuration).SetEase(playerLandEase));
            _sequence.InsertCallback(focusStart + startDelay + focusTime + scrollingTime + playerAnticipationDuration + playerLandDelayBeforeEvent, () =>
            {
                onPlayerLand?.Invoke();
                OnNewRankAnimationComplete?.Invoke();
            });
        }
        else
        {
            _sequence.AppendInterval(delayWhenLeader);
        }

        _sequence.AppendInterval(delayBeforeComplete);
        _sequence.AppendCallback(() => IsComplete = true);
    }

    private void LandingShift(int newRank)
    {
        playerItem.SetRank(newRank);
        containerVerticalGroup.Enabled = false;
        var step = itemHeight + containerVerticalGroup.Spacing;
        for (var i = 0; i < _passedOpponents.Count; i++)
        {
            var row = _passedOpponents[i];
            var rect = row.RectTransform;
            rect.TweenAnchoredPosition(rect.AnchoredPosition + new Vector2(0, step), 0.2f).SetEase(Ease.Linear).SetTarget(rect);
            row.SetRank(newRank + 1 + i);
        }
    }

    /// <summary>The list's anchored position for an upward offset <paramref name="up"/> from the board's top.</summary>
    private Vector2 ListPosition(float up) => new(containerRectTransform.AnchoredPosition.X, -up);

    private void SetListPosition(float up) => containerRectTransform.AnchoredPosition = ListPosition(up);
}
