using System.Numerics;
using Engine.Core;
using Engine.UI;
using League;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.UI;

namespace Game.Looks;

/// <summary>The league's part of a match: the round-end leaderboard screen and the trophy bar shown over a won end sequence.</summary>
public static class LeagueMatchScreens
{
    public const string TrophyBarName = "Trophy Progress";

    /// <summary>Height of the trophy bar's dark panel.</summary>
    public const float BarPanelHeight = 92f;

    public static Template<RoundEndLeaderboardScreen> RoundEndLeaderboard(LeagueConfigData league, PlayerProfileData profiles) => new(nameof(RoundEndLeaderboardScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<RoundEndLeaderboardScreen>(nameof(RoundEndLeaderboardScreen));
        var panel = ScreenStyle.Dialog(root.Transform, new Vector2(500, 860));
        var body = panel.Transform;
        var title = ScreenStyle.Title(body, "League");
        ScreenStyle.Place(title, new Vector2(0, 18), new Vector2(500, 56));

        // The trophies earned: they leave from the big cup and land on the counter beside it.
        var origin = ScreenStyle.Picture(body, "Trophies Earned", UiSprites.Trophy);
        ScreenStyle.Place(origin, new Vector2(150, 82), new Vector2(84, 84));
        var count = ScreenStyle.BoldLine(body, "+0", ScreenStyle.TitleSize, HorizontalAlignment.Left, "Trophy Count");
        ScreenStyle.Place(count, new Vector2(246, 82), new Vector2(140, 84));
        count.Color = ScreenStyle.Gold;

        var board = LeaderboardLook.Board(body, new Vector2(20, 184), new Vector2(460, 560));
        board.introAnimEnabled = true;

        var continueButton = ScreenStyle.Button(body, "Continue", ButtonKind.Primary, "Continue Button");
        ScreenStyle.Place(continueButton, new Vector2(130, 764), new Vector2(240, 72));

        screen.leaderboardController = board;
        screen.continueButton = continueButton;
        screen.trophyCountText = count;
        screen.dooberOrigin = PivotAtCentre(origin);
        // The score keeps its pivot at its right edge: the icons land on the end of the right-aligned digits, and the
        // landing bounce grows away from the row's trophy beside them.
        screen.dooberTarget = board.playerItem.scoreText.Rect();
        screen.dooberSprite = UiSprites.Trophy;
        screen.dooberBurstTime = 0.6f;
        screen.delayBeforeDoober = 0.6f;
        screen.delayBeforeContinue = 1.2f;
        screen.playerProfileData = profiles;
        screen.leagueConfigData = league;
        screen.dooberSfx = GameSounds.Coin;
        return screen;
    });

    /// <summary>
    /// Moves <paramref name="widget"/>'s pivot to its centre without moving the widget: doobers leave from a
    /// rectangle's pivot, and the placed widgets keep theirs at the top-left corner.
    /// </summary>
    private static RectTransform PivotAtCentre(Component widget)
    {
        var rect = widget.Rect();
        var centre = new Vector2(0.5f, 0.5f);
        var shift = (centre - rect.Pivot) * rect.Size;
        rect.Pivot = centre;
        rect.AnchoredPosition += shift;
        return rect;
    }

    /// <summary>The trophy bar on a canvas of its own, at the bottom where the unit buttons were; the end sequence switches it on for a player win.</summary>
    public static TrophyProgressController TrophyBar(LeagueConfigData league)
    {
        var canvas = Canvas.Create("Trophy Canvas");
        canvas.SortOrder = -1; // under the match's screens, so the round-end leaderboard covers it
        var root = UiObjects.Create(TrophyBarName, canvas.Transform);
        // Below the pitch (which reaches about 190 px above the bottom in the play view), clear of the field.
        root.Rect().Set(new Vector2(0.5f, 1f), new Vector2(420, BarPanelHeight), new Vector2(0, -40), new Vector2(0.5f, 1f));
        var back = ScreenStyle.Plate(root.Transform, "Back", ScreenStyle.Shade, 20f);
        back.Rect().Stretch();

        var cup = ScreenStyle.Picture(root.Transform, "Cup", UiSprites.Trophy);
        cup.Rect().Set(new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 14), new Vector2(0f, 0.5f));

        var slider = ScreenStyle.Meter(root.Transform, 0f, ScreenStyle.Gold, "Trophy Bar");
        // The bar sits in the lower part of the panel so the markers' values above it stay inside the panel.
        slider.Rect().Set(new Vector2(0f, 0.5f), new Vector2(330, 22), new Vector2(66, 14), new Vector2(0f, 0.5f));

        var markers = UiObjects.Create("Markers", slider.Transform);
        markers.Rect().Stretch();

        var controller = root.AddComponent<TrophyProgressController>();
        controller.progressBar = slider;
        controller.progressBarArea = slider.Rect();
        controller.itemContainer = markers.Transform;
        controller.leagueConfigData = league;
        controller.progressItem = new Template<TrophyProgressItemController>("Trophy Marker", () =>
        {
            var marker = UiObjects.Create("Trophy Marker");
            marker.Rect().Set(new Vector2(0f, 0.5f), new Vector2(44, 60), Vector2.Zero, new Vector2(0.5f, 0.5f));
            var tick = ScreenStyle.Plate(marker.Transform, "Tick", ScreenStyle.Text);
            tick.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(4, 30), Vector2.Zero);
            var value = ScreenStyle.BoldLine(marker.Transform, "", ScreenStyle.SmallSize, name: "Value");
            value.Rect().Set(new Vector2(0.5f, 0f), new Vector2(44, 24), new Vector2(0, -20), new Vector2(0.5f, 0f));
            value.RichText = true;
            value.Color = ScreenStyle.Gold;
            var item = marker.AddComponent<TrophyProgressItemController>();
            item.Marker = marker;
            item.RectTransform = marker.Rect();
            item.TrophyValueText = value;
            return item;
        });

        // Bound from the canvas, which stays on: the bar itself starts hidden, so its first frame comes when the
        // end sequence shows it, with the winner known.
        var binder = canvas.SceneObject.AddComponent<AutoBinder>();
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = controller });
        canvas.SceneObject.AddComponent<AutoInjector>().injectedBehaviors.Add(controller);
        root.SetActive(false);
        controller.BuildMarkers();
        return controller;
    }
}
