/*
 * Builds one canvas by code, top to bottom: a backdrop, a title, a wallet line, and a panel whose
 * vertical layout group stacks the widget rows. Row makes each strip with a fixed preferred
 * height, and the widgets inside are then placed by hand or stretched to fill it. Nothing is kept
 * in fields; after Build returns, only the tweens and components it started keep the screen
 * moving. Positions are tuned to a 540-unit-wide layout, so changing one size usually means
 * redoing its neighbours' offsets.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Zyq.Audio;
using Zyq.UI;

namespace Game.Samples;

/// <summary>
/// A screen that shows every kind of widget in the game's screen style: rich-text labels with inline icons,
/// panel, buttons (normal and disabled), bar, radial fill, slider, toggle, text field, a stacked list and
/// sprites. Start it with <c>--scene UiSample</c>.
/// </summary>
public static class UiSampleScene
{
    public const string Name = "UiSample";

    public static void Build()
    {
        // Comes before the labels are made, since their text names the coin and gem icons by
        // sprite tag.
        UiSprites.RegisterTextIcons();
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;

        var background = UiObjects.Create<Image>("Background", root);
        background.Rect().Stretch();
        background.Color = Color.FromHex("#101828");
        // The backdrop covers the whole canvas, so it is kept out of pointer hit tests.
        background.RaycastTarget = false;

        var title = ScreenStyle.Title(root, "Widget sample");
        ScreenStyle.Place(title, new Vector2(0, 24), new Vector2(540, 56));
        var wallet = ScreenStyle.Label(root, "<sprite=coin> 1,250 <size=70%><color=#9AA8C7>+35 today</color></size>   <sprite=gem> <color=#FFD45C>12</color>");
        ScreenStyle.Place(wallet, new Vector2(0, 84), new Vector2(540, 36));

        var panel = ScreenStyle.Panel(root);
        // Leaves a 24-unit margin on both sides of the 540-wide layout: 24 + 492 + 24 = 540.
        ScreenStyle.Place(panel, new Vector2(24, 136), new Vector2(492, 800));
        var list = UiObjects.Create("List", panel.Transform).Rect();
        list.Stretch();
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Padding leaves 492 - 48 = 444 units of row width, the figure the hand-placed rows below
        // are measured against. In height, the eight rows take 610, their seven gaps 126 and the
        // padding 48, so 784 of the panel's 800 units are used; a taller row soon overflows.
        group.Padding = new Padding(24, 24, 24, 24);
        group.Spacing = 18;

        var text = ScreenStyle.Label(Row(list, 92), "Every screen is built from the same pieces. <b>Bold</b>, <color=#5BD66B>coloured</color> and <size=75%>smaller</size> text wraps inside its box.", ScreenStyle.SmallSize, HorizontalAlignment.Left);
        text.Rect().Stretch();
        text.VerticalAlignment = VerticalAlignment.Top;

        var buttons = Row(list, 64);
        var play = ScreenStyle.Button(buttons, "Play");
        // Three 140-wide buttons with 12-unit gaps fill the row exactly: 3 * 140 + 2 * 12 = 444,
        // hence the offsets 0, 152 and 304.
        ScreenStyle.Place(play, new Vector2(0, 0), new Vector2(140, 64));
        var settings = ScreenStyle.Button(buttons, "Settings", ButtonKind.Secondary);
        ScreenStyle.Place(settings, new Vector2(152, 0), new Vector2(140, 64));
        var locked = ScreenStyle.Button(buttons, "Locked", ButtonKind.Danger);
        ScreenStyle.Place(locked, new Vector2(304, 0), new Vector2(140, 64));
        locked.Interactable = false;

        var barRow = Row(list, 58);
        var barCaption = ScreenStyle.Label(barRow, "Trophies  <sprite=coin> 65 / 100", ScreenStyle.SmallSize, HorizontalAlignment.Left);
        ScreenStyle.Place(barCaption, Vector2.Zero, new Vector2(444, 24));
        var bar = ScreenStyle.Bar(barRow, 0f);
        // The 24-high caption, a 6-unit gap and the 28-high bar add up to the row's 58.
        ScreenStyle.Place(bar.Background, new Vector2(0, 30), new Vector2(444, 28));
        // The bar starts empty and eases to 0.65, matching the caption's 65 / 100. The 1.2 seconds
        // are repeated in the delay at the end of Build, so change both together.
        Tweens.Float(0f, 0.65f, 1.2f, v => bar.Value = v).SetEase(Ease.OutCubic);

        var sliderRow = Row(list, 40);
        ScreenStyle.Place(ScreenStyle.Label(sliderRow, "Music", ScreenStyle.BodySize, HorizontalAlignment.Left), Vector2.Zero, new Vector2(120, 40));
        var slider = ScreenStyle.Slider(sliderRow, 0.7f);
        ScreenStyle.Place(slider, new Vector2(130, 12), new Vector2(300, 18));

        var toggleRow = Row(list, 40);
        ScreenStyle.Place(ScreenStyle.Label(toggleRow, "Haptics", ScreenStyle.BodySize, HorizontalAlignment.Left), Vector2.Zero, new Vector2(120, 40));
        ScreenStyle.Place(ScreenStyle.Toggle(toggleRow, true), new Vector2(130, 0), new Vector2(40, 40));
        ScreenStyle.Place(ScreenStyle.Toggle(toggleRow, false), new Vector2(190, 0), new Vector2(40, 40));

        var field = ScreenStyle.InputField(Row(list, 52), "Nickname", characterLimit: 16);
        field.Rect().Stretch();
        field.Text = "Camper";
        field.Focus();

        var icons = Row(list, 96);
        var cooldown = UiObjects.Create<Image>("Cooldown", icons);
        // The five icons run left to right across 444 units, ending with the pill at 356 + 88.
        // Each y offset centres its icon on the 96-high row: 8 + 80 / 2, 16 + 64 / 2 and 24 + 48 /
        // 2 all give 48.
        ScreenStyle.Place(cooldown, Vector2.Zero, new Vector2(96, 96));
        cooldown.Sprite = UiSprites.Circle;
        cooldown.Color = ScreenStyle.SecondaryButton;
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillAmount = 0.7f;
        var coin = UiObjects.Create<Image>("Coin", icons);
        coin.Sprite = UiSprites.Coin;
        ScreenStyle.Place(coin, new Vector2(106, 8), new Vector2(80, 80));
        var gem = UiObjects.Create<Image>("Gem", icons);
        gem.Sprite = UiSprites.Gem;
        ScreenStyle.Place(gem, new Vector2(192, 8), new Vector2(80, 80));
        var arrow = UiObjects.Create<Image>("Arrow", icons);
        arrow.Sprite = UiSprites.Arrow;
        arrow.Color = ScreenStyle.BarFill;
        ScreenStyle.Place(arrow, new Vector2(282, 16), new Vector2(64, 64));
        var turn = arrow.SceneObject.AddComponent<UIRotate>();
        turn.RotationAngle = Rotation.Ninety;
        turn.UsePivot = false;
        var pill = UiObjects.Create<Image>("Pill", icons);
        pill.Color = ScreenStyle.Gold;
        // Half the pill's height of 48, which makes its ends fully round.
        pill.CornerRadius = 24f;
        ScreenStyle.Place(pill, new Vector2(356, 24), new Vector2(88, 48));
        // The colour is set on what Place hands back, the label, and not on the pill beneath it.
        ScreenStyle.Place(ScreenStyle.Label(pill.Transform, "<b>x2</b>", ScreenStyle.BodySize), Vector2.Zero, new Vector2(88, 48)).Color = ScreenStyle.DarkText;

        var leaderboard = Row(list, 168);
        var board = UiObjects.Create<Image>("Board", leaderboard);
        board.Rect().Stretch();
        board.Color = ScreenStyle.Inset;
        board.CornerRadius = 14f;
        // The rows need 10 + 5 * 30 + 4 * 6 + 10 = 194 units but the board has 168. The fifth row
        // starts at 154, so the mask cuts it after 14 units, which is what its text announces.
        board.SceneObject.AddComponent<RectMask>();
        var rows = board.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = Padding.All(10);
        rows.Spacing = 6;
        string[] names = ["1  Maple <size=70%>(you)</size>", "2  Birch", "3  Cedar", "4  Willow", "5  Aspen (clipped by the mask)"];
        foreach (var entry in names)
        {
            var line = ScreenStyle.Label(board.Transform, entry, ScreenStyle.SmallSize, HorizontalAlignment.Left);
            line.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        }

        // A loop count of -1 repeats without end, and Yoyo plays every other pass backwards, so
        // the button swells to 1.06 and shrinks back smoothly.
        play.Transform.TweenScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // A chime when the bar has filled, so the sample also exercises the sound path.
        Tweens.Delay(1.2f).OnComplete(GameSounds.Coin.Play);
    }

    /// <summary>
    /// Adds an empty strip to the list and returns its transform as the parent for that row's
    /// widgets. The layout group reads the height from the LayoutElement, so the order of Row calls
    /// sets the order on screen.
    /// </summary>
    private static Transform Row(RectTransform list, float height)
    {
        var row = UiObjects.Create("Row", list);
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        return row.Transform;
    }
}
