/*
 * Shows a leaderboard on an otherwise empty canvas in a headless host and checks what its rows
 * read, where they sit and when its events come. The constructor boots a small scene whose builder
 * stores the board in a field; a test then hands a generated table to Show and steps frames until
 * a game time or a condition is reached. Handlers are attached and the start time is taken before
 * the frames that matter, because times are measured from that point. The player's own row is a
 * separate item, the opponents are in Rows, and a placeholder in the container marks the player's
 * place among them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Looks;
using Zyq.UI;

namespace Zyq.Leaderboard.Tests;

/// <summary>The leaderboard view on a bare canvas, headless: placement, the climb's timeline, renumbering and interruption.</summary>
[Collection("Engine")]
public sealed class LeaderboardViewTests : IDisposable
{
    private const string SceneName = "LeaderboardViewTest";

    private readonly TempDataFolder _data = new("leaderboard");
    private readonly HeadlessHost _host;
    /// <summary>
    /// Stays null until the scene builder below has run, which the constructor brings about by
    /// booting, so test bodies can use it directly.
    /// </summary>
    private LeaderboardController _board = null!;

    public LeaderboardViewTests()
    {
        _host = GameBoot.Start(_data.Path, seed: 2, scene: null);
        // The name has to be registered before Boot looks it up, and the builder keeps the board
        // so that tests need not search the scene.
        SceneManager.Register(SceneName, () =>
        {
            var canvas = Canvas.Create("Canvas");
            _board = LeaderboardLook.Board(canvas.Transform, new Vector2(40, 200), new Vector2(460, 560));
        });
        _host.Boot(SceneName);
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        // The host goes first because it was started on this folder, which is deleted only after
        // the host has shut down.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>Ten rows ranked from <paramref name="firstRank"/> down, the player's at <paramref name="playerRank"/>; scores fall one per rank.</summary>
    private static List<LeaderboardEntry> Table(int firstRank, int playerRank, int count = 10)
    {
        // Table(3, 8) gives ranks 3 to 12 with scores 97 down to 88, and "You" at rank 8 with 92.
        // A first rank below one is allowed: Table(-2, 3) runs from -2 to 7.
        var rows = new List<LeaderboardEntry>();
        for (var r = firstRank; r < firstRank + count; r++)
        {
            rows.Add(new LeaderboardEntry(r, r == playerRank ? "You" : "Rival " + r, "avatar_fox", 100 - r, r == playerRank));
        }

        return rows;
    }

    /// <summary>
    /// Single throws when there is no placeholder or more than one, so using this also checks that
    /// exactly one exists.
    /// </summary>
    private RectTransform Slot() => (RectTransform)Enumerable.Range(0, _board.container.ChildCount)
        .Select(i => _board.container.GetChild(i)).Single(c => c.SceneObject.Name == LeaderboardController.EmptyEntryName);

    /// <summary>
    /// Names keep the rank a row started with, so "Rival 6" still finds the same row after it has
    /// been renumbered to #7. The player's row is not in Rows and cannot be found here.
    /// </summary>
    private LeaderboardItemController RowOf(string name) => _board.Rows.Single(r => r.playerNameText.Text == name);

    /// <summary>Runs until <paramref name="seconds"/> of game time have passed since <paramref name="start"/>.</summary>
    private void RunTo(float start, float seconds) => _host.RunUntil(() => Time.GameTime - start >= seconds, 2000);

    [Fact]
    public void StaticShow_Shown_PutsThePlayersSlotUnderTheFixedRowAndNeverCompletes()
    {
        var events = 0;
        _board.OnNewRank += () => events++;
        _board.OnNewRankAnimationComplete += () => events++;
        _board.Show(Table(90, 95), 0, 0);
        _host.RunFrames(2);

        Assert.Equal(Widgets.Centre(_board.playerItem).Y, Widgets.Centre(Slot()).Y, 0.5f);
        Assert.Equal("#95", _board.playerItem.rankText.Text);
        // Ten entries went in; the player's is drawn by playerItem, which leaves nine opponents.
        Assert.Equal(9, _board.Rows.Count);

        var start = Time.GameTime;
        // Ten seconds is longer than the 8.1 s a full climb takes, so a late event would still be
        // caught.
        RunTo(start, 10f);
        Assert.Equal(0, events);
        Assert.False(_board.IsComplete);
    }

    [Fact]
    public void Climb_Played_RaisesItsEventsOnTheTimelineAndRenumbersOnlyThePassedRows()
    {
        // Minus one means "not raised yet" and lies outside the ranges below, so an event that
        // never comes fails the test.
        float newRankAt = -1, landedAt = -1, completeAt = -1;
        var start = 0f;
        _board.OnNewRank += () => newRankAt = Time.GameTime - start;
        _board.OnNewRankAnimationComplete += () => landedAt = Time.GameTime - start;
        // The handlers read this variable when they run, not when they are attached, so setting it
        // just before Show is enough.
        start = Time.GameTime;
        _board.Show(Table(3, 8), rankIncrease: 3, scoreIncrease: 3);
        // Read before any frame runs, while the rows still carry their old numbers: from rank 8 a
        // gain of 3 leads to 5, which passes 5, 6 and 7.
        Assert.Equal([5, 6, 7], _board.PassedOpponents.Select(r => int.Parse(r.rankText.Text[1..], System.Globalization.CultureInfo.InvariantCulture)));
        _host.RunFrames(2);
        // Baseline for the slide checked at the end, taken after two frames and well before the
        // first event at 1.5 s.
        var slideBefore = RowOf("Rival 6").RectTransform.AnchoredPosition.Y;

        // The condition also records the time: it stores -1 while the board is running and the
        // elapsed time on the first complete frame, which ends the run.
        _host.RunUntil(() => (completeAt = _board.IsComplete ? Time.GameTime - start : -1) >= 0, 2000);

        // Timeline times plus the start delay (0.5 s), one frame of slack.
        const float frame = 1f / 60f;
        Assert.InRange(newRankAt, 1.5f - frame, 1.5f + (2 * frame));
        Assert.InRange(landedAt, 6.2f - frame, 6.2f + (2 * frame));
        Assert.InRange(completeAt, 8.1f - frame, 8.1f + (2 * frame));

        Assert.Equal("#5", _board.playerItem.rankText.Text);
        // Rank 8 starts with 92 points and ends with 95, the score the table gave to rank 5.
        Assert.Equal((100 - 8 + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), _board.playerItem.scoreText.Text);
        // Rivals 5, 6 and 7 each move down one number, those from 9 on keep theirs, and the gap at
        // #5 belongs to the player.
        Assert.Equal(["#3", "#4", "#6", "#7", "#8", "#9", "#10", "#11", "#12"], _board.Rows.Select(r => r.rankText.Text));
        // A passed row shifts by exactly one row height plus one spacing, the room the player's
        // row takes up.
        Assert.Equal(slideBefore + LeaderboardLook.RowHeight + LeaderboardLook.RowSpacing, RowOf("Rival 6").RectTransform.AnchoredPosition.Y, 0.5f);
        Assert.False(_board.containerVerticalGroup.Enabled);
    }

    /// <summary>
    /// From rank 3 a gain of 5 would give -2, so the rank stops at 1 and the full climb plays. From
    /// rank 1 there is nothing to climb: no new-rank event comes and the board completes after 2.5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1, 2.5f)]
    [InlineData(3, 5, 1, 8.1f)]
    public void Climb_FromNearTheTop_NeverGoesAboveRankOne(int oldRank, int gain, int shownRank, float completeAfter)
    {
        var start = Time.GameTime;
        var newRanks = 0;
        _board.OnNewRank += () => newRanks++;
        _board.Show(Table(1, oldRank), gain, gain);
        Assert.True(_host.RunUntil(() => _board.IsComplete, 2000));

        Assert.InRange(Time.GameTime - start, completeAfter - (1f / 60f), completeAfter + (2f / 60f));
        Assert.Equal("#" + shownRank, _board.playerItem.rankText.Text);
        Assert.Equal(oldRank > 1 ? 1 : 0, newRanks);
    }

    [Fact]
    public void InterruptDuringTheScroll_LeavesTheListWhereItIs_WithTheLayoutOnAndNoRenumbering()
    {
        var start = Time.GameTime;
        _board.Show(Table(3, 8), 3, 3);
        // Three seconds falls between the new rank at 1.5 s and the landing at 6.2 s, so the list
        // is still scrolling when it is interrupted.
        RunTo(start, 3f);
        _board.Interrupt();
        var position = _board.containerRectTransform.AnchoredPosition;
        var landed = false;
        _board.OnNewRankAnimationComplete += () => landed = true;

        // Runs past the 8.1 s at which the climb would have completed, to show that nothing
        // resumes later.
        RunTo(start, 10f);
        Assert.Equal(position, _board.containerRectTransform.AnchoredPosition);
        Assert.True(_board.containerVerticalGroup.Enabled);
        // A finished climb would have turned this row into #6.
        Assert.Equal("#5", RowOf("Rival 5").rankText.Text);
        Assert.False(landed);
        Assert.False(_board.IsComplete);
    }

    [Fact]
    public void IntroAnimation_RowsNearThePlayer_ScalesThemInButNeverRowsRankedZeroOrLess()
    {
        _board.introAnimEnabled = true;
        _board.Show(Table(-2, 3), 0, 0);
        // No frame has run since Show, so these are the scales Show itself sets: rows waiting to
        // scale in start at zero, the others at full size at once.
        Assert.Equal(Vector3.One, RowOf("Rival -2").Transform.LocalScale);
        Assert.Equal(Vector3.One, RowOf("Rival 0").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, RowOf("Rival 1").Transform.LocalScale);

        _host.RunFrames(120);
        Assert.All(_board.Rows, r => Assert.Equal(1f, r.Transform.LocalScale.X, 0.01f));
    }

    [Fact]
    public void IntroAnimation_Played_FillsTheViewOutwardFromThePlayerAndShowsRowsBelowAtOnce()
    {
        _board.introAnimEnabled = true;
        // Integer division: if 9 rows fit, half is 4 and rows up to 4 places from the player scale
        // in. The table is long enough to have a row just beyond that.
        var half = _board.TotalItemInViewport / 2;
        const int Player = 10;
        _board.Show(Table(1, Player, count: 40), 0, 0);
        var above = RowOf("Rival " + (Player - 1));
        var below = RowOf("Rival " + (Player + 1));
        var lastInView = RowOf("Rival " + (Player + half));

        Assert.Equal(Vector3.Zero, lastInView.Transform.LocalScale);
        Assert.Equal(Vector3.One, RowOf("Rival " + (Player + half + 1)).Transform.LocalScale);
        Assert.Equal(Vector3.One, RowOf("Rival 40").Transform.LocalScale);

        // The neighbours above and below come in together, right after the player's row.
        var start = Time.GameTime;
        // One stagger step plus one fade brings in both neighbours. The last row must not have
        // started by then, so this relies on (half - 1) stagger steps lasting longer than a fade
        // plus the 0.05 s margin.
        RunTo(start, _board.startDelay + _board.delayBetweenOpponentFade + _board.opponentFadeDuration + 0.05f);
        Assert.Equal(1f, above.Transform.LocalScale.X, 0.01f);
        Assert.Equal(1f, below.Transform.LocalScale.X, 0.01f);
        Assert.Equal(0f, lastInView.Transform.LocalScale.X, 0.01f);

        // The time still counts from the same start, so this continues the run above instead of
        // adding to it.
        RunTo(start, _board.startDelay + (half * _board.delayBetweenOpponentFade) + _board.opponentFadeDuration + 0.05f);
        Assert.Equal(1f, lastInView.Transform.LocalScale.X, 0.01f);
    }

    /// <summary>
    /// The rows' scale-in lengthens the start of the climb; the rank counter keeps its distance behind the scroll,
    /// so the player's row never reads the rank of a row it has not reached yet (one still wholly above it).
    /// </summary>
    [Fact]
    public void Climb_AfterTheIntro_NeverShowsTheRankOfARowThePlayerHasNotReached()
    {
        _board.introAnimEnabled = true;
        var newRankAt = -1f;
        var start = Time.GameTime;
        _board.OnNewRank += () => newRankAt = Time.GameTime - start;
        _board.Show(Table(1, 20, count: 40), rankIncrease: 5, scoreIncrease: 5);
        var player = _board.playerItem;
        var counted = 0;
        var complete = _host.RunUntil(() =>
        {
            // Compared only while the layout group is on, as it is during the scroll. By the end
            // it is off and the passed rows carry new numbers, so equal text would no longer point
            // at the row being passed.
            if (_board.containerVerticalGroup.Enabled)
            {
                var shown = player.rankText.Text;
                var top = Widgets.Bounds(player).Top;
                foreach (var row in _board.Rows)
                {
                    if (row.rankText.Text == shown)
                    {
                        counted++;
                        var bottom = Widgets.Bounds(row.RectTransform).Bottom;
                        // Y grows downward here, so a bottom greater than the player's top means
                        // the row has at least begun to overlap the player's row or lies below it.
                        Assert.True(bottom > top, $"the player's row reads {shown} at {Time.GameTime - start:0.00} s while that row is still wholly above it (its bottom at {bottom:0}, the player's top at {top:0})");
                    }
                }
            }

            return _board.IsComplete;
        }, 3000);

        Assert.True(complete);
        // Without a single match the check inside the loop would never have run, and the test
        // would pass without testing anything.
        Assert.True(counted > 0, "the counter never passed a row");
        Assert.Equal("#15", player.rankText.Text);
        // The scroll starts once the rows have scaled in; the counter follows it the usual time behind.
        var introLength = (_board.TotalItemInViewport / 2 * _board.delayBetweenOpponentFade) + _board.opponentFadeDuration;
        Assert.InRange(newRankAt, 1.5f + introLength - (1f / 60f), 1.5f + introLength + (2f / 60f));
    }

    [Fact]
    public void Climb_PlayerRowAtItsLargest_KeepsItsRankAndCupInsideTheBoard()
    {
        var board = Widgets.Bounds(_board.boardRect);
        var largest = 0f;
        _board.Show(Table(3, 8), rankIncrease: 3, scoreIncrease: 3);
        var complete = _host.RunUntil(() =>
        {
            var scale = _board.playerItem.Transform.LocalScale.X;
            // Checking only when the scale reaches a new maximum covers the widest moment and
            // skips the frames in which the row shrinks back.
            if (scale > largest)
            {
                largest = scale;
                var rank = Widgets.Bounds(_board.playerItem.rankText);
                var cup = Widgets.Bounds(_board.playerItem.Transform.Find("Trophy")!.SceneObject.Rect());
                Assert.True(rank.Left >= board.Left, $"the rank starts {board.Left - rank.Left:0.00} px left of the board at scale {scale:0.00}");
                Assert.True(cup.Right <= board.Right, $"the cup ends {cup.Right - board.Right:0.00} px right of the board at scale {scale:0.00}");
            }

            return _board.IsComplete;
        }, 2000);

        Assert.True(complete);
        Assert.True(largest > 1.05f, $"the player's row never pulsed (largest scale {largest:0.00})");
    }

    [Fact]
    public void Rows_LongestWideName_ShrinksOntoItsRowAndShortNamesKeepTheirSize()
    {
        var widest = new string('W', League.NicknameRules.MaxLength);
        var table = Table(90, 95);
        // Index 2 is rank 92, an opponent, and index 5 is rank 95, the player, so both kinds of
        // row get the long name. RowOf still finds just one because Rows leaves the player out.
        table[2] = new LeaderboardEntry(table[2].Rank, widest, "avatar_fox", table[2].Score, false);
        table[5] = new LeaderboardEntry(95, widest, "avatar_fox", table[5].Score, true);
        _board.Show(table, 0, 0);
        _host.RunFrames(2);

        foreach (var name in new[] { RowOf(widest).playerNameText, _board.playerItem.playerNameText })
        {
            var width = name.Rect().Size.X;
            Assert.True(name.PreferredSize.X <= width + 0.5f, $"'{name.Text}' needs {name.PreferredSize.X:0} px on a {width:0} px name field at size {name.FontSize}");
            Assert.True(name.FontSize < ScreenStyle.BodySize, "the long name kept the full size");
        }

        // The control case: shrinking must depend on the name's length and not apply to the whole
        // board.
        var shortName = RowOf("Rival 90").playerNameText;
        Assert.Equal(ScreenStyle.BodySize, shortName.FontSize);
    }
}
