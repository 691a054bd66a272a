/*
 * Builds the home scene's interface in code: one template per screen, gathered by Settings into
 * the list the UI framework stacks. Each template wraps a lambda that creates a root, a screen
 * component and an injector, places widgets at fixed coordinates relative to their parent, and
 * then hands the widgets to the screen's public fields. Behaviours with injected dependencies are
 * also added to the injector's list, so a new one needs both its fields set and that registration.
 * The shared HomeContent reaches the builders through closures. Two small behaviours at the end do
 * the work left for run time: binding a wallet bar and placing grid cells.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Home;
using League;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UI;
using Zyq.UiFramework;

namespace Game.Looks;

/// <summary>
/// The home scene's screens on the 540x960 portrait frame, in the shared screen style: the home screen
/// (wallet bar, league button, play, upgrades and settings) that leaves the middle to the backdrop, the
/// upgrade list, the league table with the profile editor, and matchmaking.
/// </summary>
public static class HomeScreens
{
    public const string PlayCaption = "PLAY";
    public const string UpgradesCaption = "Upgrades";
    public const string SettingsCaption = "Settings";
    public const string LevelFormat = "Level {0}";
    /// <summary>
    /// The sprite tag works only in a label with RichText on, as UpgradeRow sets it; {0} goes
    /// inside the tag and {1} is the text after it.
    /// </summary>
    public const string PriceFormat = "<sprite={0}> {1}";
    public const string SupportEmail = "support@camprush.example";
    public const string SearchingText = "Finding an opponent...";
    public const string VersusText = "VS";
    public const string GameTitle = "Camp Rush";

    private static readonly Color TitleShadow = ScreenStyle.PanelFill;
    /// <summary>
    /// Offsets from the title's own position, with y growing downwards: four diagonal copies 2
    /// units out make the rim, and the one at (0, 5) makes the shadow.
    /// </summary>
    private static readonly Vector2[] TitleOutline = [new(-2, -2), new(2, -2), new(-2, 2), new(2, 2), new(0, 5)];

    /// <summary>The content the home screens show.</summary>
    public sealed record HomeContent(CurrencyData Coins, UnitUpgradeConfigData Upgrades, PlayerProfileData Profiles);

    /// <summary>The screen list of the home scene, in stacking order (later above earlier).</summary>
    public static UISettingsData Settings(HomeContent content) =>
        new UISettingsData { CanvasRoot = new Template<Canvas>("Home Canvas", () => Canvas.Create("Home Canvas")) }
            .Add(UIScreenConfigData.For(Home(content)))
            .Add(UIScreenConfigData.For(Upgrades(content)))
            .Add(UIScreenConfigData.For(League(content)))
            .Add(UIScreenConfigData.For(MatchMaking(content)))
            .Add(UIScreenConfigData.For(SettingsMenuTemplate.Create(GameMixer.Mixer, SupportEmail)));

    /// <summary>
    /// Returns the inner picture, not the ring, so a caller that later changes the sprite or colour
    /// leaves the frame alone. The ring is switched off as a raycast target because it is
    /// decoration, and in the home screen it lies on top of the league button.
    /// </summary>
    private static Image Avatar(Transform parent, string name, Vector2 position, float size)
    {
        var ring = ScreenStyle.Place(UiObjects.Create<Image>(name + " Ring", parent), position, new Vector2(size, size));
        ring.Sprite = UiSprites.Circle;
        ring.Color = ScreenStyle.PanelEdge;
        ring.RaycastTarget = false;
        return AvatarFace(ring.Transform, name);
    }

    /// <summary>The avatar's picture inside its round frame, clear of the frame's rim.</summary>
    private static Image AvatarFace(Transform frame, string name)
    {
        var image = ScreenStyle.Picture(frame, name);
        image.Rect().Stretch();
        // On a stretched rect the size delta is relative to the parent, so this must follow
        // Stretch: a 96-unit frame gives an 88-unit picture, a 52-unit one gives 44.
        image.Rect().SizeDelta = new Vector2(-8, -8);
        return image;
    }

    /// <summary>
    /// All positions assume the 540-unit wide frame; children of a button or bar are placed
    /// relative to that parent, not to the screen.
    /// </summary>
    private static Template<HomeScreen> Home(HomeContent content) => new(nameof(HomeScreen), () =>
    {
        var (root, screen, injector) = ScreenStyle.ScreenRoot<HomeScreen>(nameof(HomeScreen));

        // The with expression copies the shared colour and changes only the copy's alpha, to
        // 176/255 or about 0.69, so the backdrop shows through the bar.
        var top = ScreenStyle.Plate(root.Transform, "Top Bar", ScreenStyle.Inset with { A = 0xB0 / 255f });
        ScreenStyle.Place(top, Vector2.Zero, new Vector2(540, 96));

        var coins = CurrencyBar.Create(root.Transform, content.Coins, "0", name: "Coins");
        ScreenStyle.Place(coins, new Vector2(16, 24), new Vector2(170, 52));
        // Here the screen itself receives the bar, whereas the upgrade list's bar gets a
        // WalletBarBinder.
        screen.currencyBars = [coins];

        var league = ScreenStyle.Button(root.Transform, "", ButtonKind.Secondary, "League Button");
        // The right edge falls at 336 + 188 = 524, leaving the same 16-unit margin as the coin bar
        // has on the left.
        ScreenStyle.Place(league, new Vector2(336, 16), new Vector2(188, 68));
        var avatar = Avatar(league.Transform, "League Avatar", new Vector2(8, 6), 52);
        ScreenStyle.Place(ScreenStyle.Picture(league.Transform, "Trophy", UiSprites.Trophy), new Vector2(70, 18), new Vector2(30, 30));
        var trophies = ScreenStyle.Place(ScreenStyle.BoldLine(league.Transform, "0", ScreenStyle.HeadingSize, HorizontalAlignment.Left, "Trophy Count"), new Vector2(104, 8), new Vector2(80, 48));
        var leagueButton = league.SceneObject.AddComponent<LeagueButtonController>();
        leagueButton.avatarImage = avatar;
        leagueButton.trophyCountText = trophies;
        leagueButton.playerProfileData = content.Profiles;
        injector.injectedBehaviors.Add(leagueButton);
        screen.leagueButton = league;

        // The gold title stands on the pale sky: dark copies around it, and one lower as a shadow, outline it.
        foreach (var offset in TitleOutline)
        {
            // With the title at (0, 110), the copies land at (-2, 108), (2, 108), (-2, 112), (2,
            // 112) and (0, 115).
            var outline = ScreenStyle.Place(ScreenStyle.Title(root.Transform, GameTitle), new Vector2(offset.X, 110 + offset.Y), new Vector2(540, 60));
            outline.SceneObject.Name = "Title Outline";
            outline.Color = TitleShadow;
        }

        // Created after the dark copies, because later siblings are drawn over earlier ones; built
        // first, the gold text would be covered.
        var title = ScreenStyle.Place(ScreenStyle.Title(root.Transform, GameTitle), new Vector2(0, 110), new Vector2(540, 60));
        title.Color = ScreenStyle.Gold;

        var upgrades = ScreenStyle.Button(root.Transform, UpgradesCaption, ButtonKind.Secondary, "Upgrades Button");
        // The two buttons span 40 to 260 and 280 to 500, which leaves a gap of 20 and equal
        // margins of 40.
        ScreenStyle.Place(upgrades, new Vector2(40, 724), new Vector2(220, 72));
        screen.upgradesButton = upgrades;

        var settings = ScreenStyle.Button(root.Transform, SettingsCaption, ButtonKind.Secondary, "Settings Button");
        ScreenStyle.Place(settings, new Vector2(280, 724), new Vector2(220, 72));
        screen.settingsButton = settings;

        var play = ScreenStyle.Button(root.Transform, PlayCaption, ButtonKind.Primary, "Play Button");
        ScreenStyle.Place(play, new Vector2(90, 818), new Vector2(360, 104));
        // The caption is a child that ScreenStyle.Button creates; the null-forgiving operator
        // relies on it being there, and a button without a label would throw here.
        play.GetComponentInChildren<Label>()!.FontSize = ScreenStyle.TitleSize;
        screen.playButton = play;
        return screen;
    });

    private static Template<UpgradesScreen> Upgrades(HomeContent content) => new(nameof(UpgradesScreen), () =>
    {
        var (root, screen, injector) = ScreenStyle.ScreenRoot<UpgradesScreen>(nameof(UpgradesScreen));
        var panel = ScreenStyle.Dialog(root.Transform, new Vector2(480, 720));
        var body = panel.Transform;
        ScreenStyle.Place(ScreenStyle.Title(body, UpgradesCaption), new Vector2(0, 20), new Vector2(480, 56));

        var coins = CurrencyBar.Create(body, content.Coins, "0", name: "Coins");
        ScreenStyle.Place(coins, new Vector2(150, 84), new Vector2(180, 48));
        var wallet = coins.SceneObject.AddComponent<WalletBarBinder>();
        wallet.bar = coins;
        // The binder's currency model is an injected field, so without this registration the bar
        // would have no wallet to bind to.
        injector.injectedBehaviors.Add(wallet);

        var list = ScreenStyle.Place(UiObjects.Create("Upgrade List", body), new Vector2(20, 148), new Vector2(440, 460));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        // Rows keep the height of 100 set in UpgradeRow. Four rows with three gaps take 4 * 100 +
        // 3 * 12 = 436 of the list's 460 units; a fifth would run past the bottom.
        layout.ControlChildHeight = false;

        var controller = list.AddComponent<UnitUpgradeController>();
        // Rows come from UpgradeRow through this template, and the container is the list that
        // holds the layout group, so rows put there are stacked without positions of their own.
        controller.buttonTemplate = new Template<UnitUpgradeButton>("UnitUpgradeButton", UpgradeRow);
        controller.container = list.Transform;
        controller.unitUpgradeConfigData = content.Upgrades;
        controller.upgradeSfx = GameSounds.Upgrade;
        injector.injectedBehaviors.Add(controller);

        var close = ScreenStyle.Button(body, "Close", ButtonKind.Primary, "Close Button");
        ScreenStyle.Place(close, new Vector2(140, 628), new Vector2(200, 64));
        screen.closeButton = close;
        return screen;
    });

    private static UnitUpgradeButton UpgradeRow()
    {
        // Built without a parent, since the row is a template's product; its width of 440 matches
        // the upgrade list's, so change the two together.
        var row = ScreenStyle.Plate(null, "UnitUpgradeButton", ScreenStyle.RowFill, 14f);
        row.Rect().SizeDelta = new Vector2(440, 100);

        var icon = ScreenStyle.Place(ScreenStyle.Picture(row.Transform, "Icon"), new Vector2(12, 12), new Vector2(76, 76));
        var title = ScreenStyle.Place(ScreenStyle.BoldLabel(row.Transform, "", ScreenStyle.HeadingSize, HorizontalAlignment.Left, "Title"), new Vector2(100, 14), new Vector2(170, 40));
        // The starting text is the raw format with {0} unfilled, and the price label below is
        // treated the same way; title and icon start blank.
        var level = ScreenStyle.Place(ScreenStyle.Label(row.Transform, LevelFormat, ScreenStyle.BodySize, HorizontalAlignment.Left, "Level"), new Vector2(100, 54), new Vector2(170, 32));
        level.Color = ScreenStyle.MutedText;

        var buy = ScreenStyle.Button(row.Transform, "", ButtonKind.Primary, "Buy Button");
        ScreenStyle.Place(buy, new Vector2(280, 18), new Vector2(148, 64));
        var price = buy.GetComponentInChildren<Label>()!;
        price.Text = PriceFormat;
        // Without rich text the sprite tag in PriceFormat would be shown as plain characters.
        price.RichText = true;

        var button = row.SceneObject.AddComponent<UnitUpgradeButton>();
        button.button = buy;
        button.titleText = title;
        button.levelText = level;
        button.currencyText = price;
        button.icon = icon;
        return button;
    }

    private static Template<LeagueLeaderboardScreen> League(HomeContent content) => new(nameof(LeagueLeaderboardScreen), () =>
    {
        var (root, screen, injector) = ScreenStyle.ScreenRoot<LeagueLeaderboardScreen>(nameof(LeagueLeaderboardScreen));
        var panel = ScreenStyle.Dialog(root.Transform, new Vector2(500, 900));
        var body = panel.Transform;
        ScreenStyle.Place(ScreenStyle.Title(body, "League"), new Vector2(0, 16), new Vector2(500, 56));

        // The profile: avatar, nickname, the edit button and, while editing, the name field and confirm.
        var avatar = Avatar(body, "Player Avatar", new Vector2(24, 84), 96);
        var nickname = ScreenStyle.Place(ScreenStyle.BoldLine(body, "", ScreenStyle.HeadingSize, HorizontalAlignment.Left, "Player Name"), new Vector2(134, 88), new Vector2(250, 44));
        // The box is fixed at 250 units while nicknames vary in length, so the text size has to
        // give way.
        ShrinkToFit.On(nickname, ScreenStyle.SmallSize);
        var edit = ScreenStyle.Button(body, "Edit", ButtonKind.Secondary, "Edit Button");
        ScreenStyle.Place(edit, new Vector2(392, 88), new Vector2(88, 48));
        var field = ScreenStyle.InputField(body, "Your name");
        // The profile rows are stacked tightly: name 88 to 132, field 140 to 188, error 190 to
        // 216, board from 226. Making one taller means moving those below it.
        ScreenStyle.Place(field, new Vector2(134, 140), new Vector2(250, 48));
        var confirm = ScreenStyle.Button(body, "OK", ButtonKind.Primary, "Confirm Button");
        ScreenStyle.Place(confirm, new Vector2(392, 140), new Vector2(88, 48));
        var error = ScreenStyle.Place(ScreenStyle.Label(body, "", ScreenStyle.SmallSize, HorizontalAlignment.Left, "Name Error"), new Vector2(134, 190), new Vector2(346, 26));
        error.Color = Color.FromHex("#FF8A7A");

        var board = LeaderboardLook.Board(body, new Vector2(20, 226), new Vector2(460, 560));

        // The avatar picker lies over the board while editing.
        var picker = ScreenStyle.Panel(body, "Avatar Picker");
        // Shares the board's top-left corner and must be created after it to be drawn on top.
        ScreenStyle.Place(picker, new Vector2(20, 226), new Vector2(460, 250));
        // The width is exactly four cells and three gaps, 4 * 96 + 3 * 12 = 420. Two rows need 2 *
        // 96 + 12 = 204 of the 210 height, so eight pictures fit.
        var grid = ScreenStyle.Place(UiObjects.Create("Avatars", picker.Transform), new Vector2(20, 20), new Vector2(420, 210));
        var placer = grid.AddComponent<GridPlacer>();
        placer.cellSize = new Vector2(96, 96);
        placer.columns = 4;
        placer.spacing = new Vector2(12, 12);

        // The editor sits on the dialog body rather than on the picker it controls, so
        // deactivating the picker does not stop the editor.
        var editor = body.SceneObject.AddComponent<PlayerEditController>();
        editor.avatarImage = avatar;
        editor.playerNameText = nickname;
        editor.playerNameInput = field;
        editor.editNameButton = edit;
        editor.confirmEditButton = confirm;
        editor.profilePictureTemplate = new Template<ProfilePictureController>("ProfilePicture", ProfilePicture);
        editor.profilePictureContainer = grid.Transform;
        editor.profilePictureView = picker.SceneObject;
        editor.playerProfileData = content.Profiles;
        editor.errorText = error;
        injector.injectedBehaviors.Add(editor);

        var close = ScreenStyle.Button(body, "Close", ButtonKind.Primary, "Close Button");
        ScreenStyle.Place(close, new Vector2(150, 808), new Vector2(200, 68));

        screen.leaderboardController = board;
        // The nickname label and avatar are the same objects the editor holds, so what either one
        // writes to them shows for both.
        screen.playerNameText = nickname;
        screen.playerAvatar = avatar;
        screen.playerProfileData = content.Profiles;
        screen.closeButton = close;
        return screen;
    });

    private static ProfilePictureController ProfilePicture()
    {
        // The disc is both the picture's frame and the button's graphic, so unlike the ring in
        // Avatar it stays a raycast target. Its size equals the grid's cell size in the league
        // screen.
        var face = UiObjects.Create<Image>("ProfilePicture");
        face.Sprite = UiSprites.Circle;
        face.Color = ScreenStyle.Inset;
        face.Rect().SizeDelta = new Vector2(96, 96);
        var image = AvatarFace(face.Transform, "Avatar");
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedTint = ScreenStyle.PressedTint;
        face.SceneObject.AddComponent<AudioButton>().ClickAudioData = GameSounds.Click;
        var picture = face.SceneObject.AddComponent<ProfilePictureController>();
        picture.AvatarImage = image;
        picture.Button = button;
        return picture;
    }

    private static Template<MatchMakingScreen> MatchMaking(HomeContent content) => new(nameof(MatchMakingScreen), () =>
    {
        // The injector is discarded because no behaviour added here is registered for injection.
        var (root, screen, _) = ScreenStyle.ScreenRoot<MatchMakingScreen>(nameof(MatchMakingScreen));
        var shade = UiObjects.Create<Image>("Backdrop", root.Transform);
        shade.Rect().Stretch();
        // Alpha is forced to 1 so that the screens stacked below are fully hidden.
        shade.Color = ScreenStyle.Backdrop with { A = 1f };

        var heading = ScreenStyle.Place(ScreenStyle.Title(root.Transform, "Battle"), new Vector2(0, 120), new Vector2(540, 60));
        heading.Color = ScreenStyle.Gold;

        var player = Avatar(root.Transform, "Player Avatar", new Vector2(190, 220), 160);
        var playerName = ScreenStyle.Place(ScreenStyle.BoldLabel(root.Transform, "", ScreenStyle.HeadingSize, name: "Player Name"), new Vector2(70, 388), new Vector2(400, 44));
        ShrinkToFit.On(playerName, ScreenStyle.SmallSize);
        var playerLevel = ScreenStyle.Place(ScreenStyle.Label(root.Transform, "", ScreenStyle.SmallSize, name: "Player Level"), new Vector2(70, 430), new Vector2(400, 28));
        playerLevel.Color = ScreenStyle.MutedText;

        var versus = ScreenStyle.Place(ScreenStyle.BoldLabel(root.Transform, VersusText, 64f, name: "Versus"), new Vector2(0, 468), new Vector2(540, 80));
        versus.Color = ScreenStyle.Hostile;

        var searching = ScreenStyle.Place(ScreenStyle.Label(root.Transform, SearchingText, ScreenStyle.BodySize, name: "Searching"), new Vector2(0, 640), new Vector2(540, 40));
        searching.Color = ScreenStyle.MutedText;

        // Avatar, name and level share one parent so they can be switched together. Their offsets
        // repeat the player's block: 220 + 168 = 388 for the player's name, 560 + 168 = 728 for
        // the opponent's. The group's area also contains the searching line at 640, so the two are
        // handed over as separate groups to be shown in turn.
        var group = ScreenStyle.Place(UiObjects.Create("Opponent", root.Transform), new Vector2(0, 560), new Vector2(540, 300));
        var opponent = Avatar(group.Transform, "Opponent Avatar", new Vector2(190, 0), 160);
        var opponentName = ScreenStyle.Place(ScreenStyle.BoldLabel(group.Transform, "", ScreenStyle.HeadingSize, name: "Opponent Name"), new Vector2(70, 168), new Vector2(400, 44));
        ShrinkToFit.On(opponentName, ScreenStyle.SmallSize);
        var opponentLevel = ScreenStyle.Place(ScreenStyle.Label(group.Transform, "", ScreenStyle.SmallSize, name: "Opponent Level"), new Vector2(70, 210), new Vector2(400, 28));
        opponentLevel.Color = ScreenStyle.MutedText;

        screen.opponentNameText = opponentName;
        screen.opponentImage = opponent;
        screen.opponentGroup = group;
        screen.searchingGroup = searching.SceneObject;
        screen.opponentLevelText = opponentLevel;
        screen.playerLevelText = playerLevel;
        screen.playerNameText = playerName;
        screen.playerAvatar = player;
        screen.matchMakingDuration = 2f;
        screen.onScreenDuration = 1.5f;
        screen.playerProfileData = content.Profiles;
        screen.sfx = GameSounds.Tick;
        return screen;
    });
}

/// <summary>Binds a currency bar to the wallet on its first frame.</summary>
public sealed class WalletBarBinder : Behaviour
{
    /// <summary>
    /// Filled by injection, which must happen before the first frame.
    /// </summary>
    [Inject] private CurrencyModel _currencyModel = null!;

    /// <summary>
    /// Set by the builder right after the component is added; it must not be null by the first
    /// frame.
    /// </summary>
    public CurrencyBar bar = null!;

    /// <summary>
    /// Binding waits for the first frame because neither the bar nor the model is set yet while the
    /// component is being added.
    /// </summary>
    protected override void OnFirstFrame() => bar.Initialize(_currencyModel);
}

/// <summary>Lays its children out in rows of <see cref="columns"/> cells, from the top-left.</summary>
public sealed class GridPlacer : Behaviour
{
    public Vector2 cellSize = new(96, 96);
    public Vector2 spacing = new(8, 8);
    /// <summary>
    /// Must be at least 1: with zero, the remainder and division below throw as soon as there is a
    /// child.
    /// </summary>
    public int columns = 4;

    /// <summary>
    /// Runs the layout again on each pass instead of listening for changes, so children added,
    /// removed or reordered later fall into place by themselves. Positions set on a child elsewhere
    /// are overwritten.
    /// </summary>
    protected override void OnAfterUpdates()
    {
        var rect = this.Rect();
        for (var i = 0; i < rect.ChildCount; i++)
        {
            // Each child must have a RectTransform, or the cast throws. Active state is not
            // checked, so a hidden child still keeps its cell.
            var child = (RectTransform)rect.GetChild(i);
            var column = i % columns;
            var row = i / columns;
            // Cells fill left to right, then downwards. With four columns, 96-unit cells and
            // 12-unit gaps, child 5 gets column 1, row 1 and the offset (108, 108).
            child.Set(Vector2.Zero, cellSize, new Vector2(column * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y)), Vector2.Zero);
        }
    }
}
