using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zyq.Leaderboard;
using Zyq.UI;

namespace Game.Looks;

/// <summary>The leaderboard board in the screen style: a clipped board, its scrolling list, the row template and the fixed player row.</summary>
public static class LeaderboardLook
{
    public const float RowHeight = 60f;
    public const float RowSpacing = 8f;

    /// <summary>Largest scale of the player's row while it climbs.</summary>
    public const float PlayerPulseScale = 1.1f;

    /// <summary>How much narrower than the board the player's row is, so its texts stay on the board at <see cref="PlayerPulseScale"/>.</summary>
    public const float PlayerRowInset = 28f;

    /// <summary>Builds a board of <paramref name="size"/> placed with its top-left corner at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static LeaderboardController Board(Transform parent, Vector2 position, Vector2 size)
    {
        var board = ScreenStyle.Plate(parent, "Board", ScreenStyle.Inset, 14f);
        ScreenStyle.Place(board, position, size);
        board.SceneObject.AddComponent<RectMask>();

        var list = UiObjects.Create("List", board.Transform);
        var listRect = list.Rect();
        listRect.Set(new Vector2(0.5f, 0f), new Vector2(size.X - 20f, size.Y), Vector2.Zero, new Vector2(0.5f, 0f));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        layout.ControlChildHeight = false;
        layout.ControlChildWidth = true;

        var player = Row(board.Transform, "Player Row", ScreenStyle.PrimaryButton, ScreenStyle.DarkText);
        player.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(size.X - PlayerRowInset, RowHeight + 6f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // The gold cup would vanish on the gold row: it takes the row's dark text colour there.
        player.Transform.Find("Trophy")!.SceneObject.GetComponent<Image>()!.Color = ScreenStyle.DarkText;

        var controller = board.SceneObject.AddComponent<LeaderboardController>();
        controller.ItemTemplate = new Template<LeaderboardItemController>("Leaderboard Row", () => Row(null, "Leaderboard Row", ScreenStyle.RowFill, ScreenStyle.Text));
        controller.playerItem = player;
        controller.boardRect = board.Rect();
        controller.container = list.Transform;
        controller.containerVerticalGroup = layout;
        controller.containerRectTransform = listRect;
        controller.itemHeight = RowHeight;

        // The player's row grows to PlayerPulseScale while it climbs (the focus pulse is as large): narrow enough
        // that its rank and cup stay on the board at that size, the mask only trimming the row's ends.
        controller.playerAnticipationScale = PlayerPulseScale;
        return controller;
    }

    private static LeaderboardItemController Row(Transform? parent, string name, Color fill, Color text)
    {
        var row = ScreenStyle.Plate(parent, name, fill, 12f);
        row.Rect().SizeDelta = new Vector2(400, RowHeight);

        var rank = ScreenStyle.BoldLine(row.Transform, "#0", ScreenStyle.BodySize, HorizontalAlignment.Left, "Rank");
        rank.Rect().Set(new Vector2(0f, 0.5f), new Vector2(86, RowHeight), new Vector2(14, 0), new Vector2(0f, 0.5f));
        rank.Color = text;

        var icon = ScreenStyle.Picture(row.Transform, "Icon");
        icon.Rect().Set(new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(100, 0), new Vector2(0f, 0.5f));

        var nickname = ScreenStyle.Label(row.Transform, "", ScreenStyle.BodySize, HorizontalAlignment.Left, "Name");
        nickname.Rect().Set(new Vector2(0f, 0.5f), new Vector2(180, RowHeight), new Vector2(158, 0), new Vector2(0f, 0.5f));
        nickname.Color = text;
        ShrinkToFit.On(nickname, ScreenStyle.SmallSize - 4f);

        var score = ScreenStyle.BoldLine(row.Transform, "0", ScreenStyle.BodySize, HorizontalAlignment.Right, "Score");
        score.Rect().Set(new Vector2(1f, 0.5f), new Vector2(90, RowHeight), new Vector2(-48, 0), new Vector2(1f, 0.5f));
        score.Color = text;

        var trophy = ScreenStyle.Picture(row.Transform, "Trophy", UiSprites.Trophy);
        trophy.Rect().Set(new Vector2(1f, 0.5f), new Vector2(30, 30), new Vector2(-12, 0), new Vector2(1f, 0.5f));

        var item = row.SceneObject.AddComponent<LeaderboardItemController>();
        item.rankText = rank;
        item.playerNameText = nickname;
        item.scoreText = score;
        item.iconImage = icon;
        item.rectTransform = row.Rect();
        return item;
    }
}
