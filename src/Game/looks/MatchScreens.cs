using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Gameplay.Data;
using Gameplay.UI;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UI;
using Zyq.UiFramework;

namespace Game.Looks;

/// <summary>
/// The templates of the match's screens on the 540x960 portrait frame, in the shared screen style: the
/// intro labels, the top bar with the timer and the countdown, the unit selector, the round result, and
/// the camp and wall markers. The fight keeps the middle of the screen; the controls sit at the bottom.
/// </summary>
public static class MatchScreens
{
    public const string GoalText = "Destroy the enemy camp!";
    public const string ReadyText = "READY?";
    public const string FightText = "FIGHT!";
    public const string VictoryText = "Victory!";
    public const string DefeatText = "Defeat";
    public const string DrawText = "Draw";
    public const string ContinueCaption = "Continue";
    public const string HoldToFireText = "Hold a unit button to launch!";
    public const string SpawnQuantityFormat = "{0}/{1}";

    private static readonly Color Energy = Color.FromHex("#59C3FF");

    // How far above the point it follows each world pin sits: a camp, a pick-up's foot, a wall's hint spot.
    private static readonly Vector3 CampBarOffset = new(0f, 2.8f, 0f);
    private static readonly Vector3 PowerUpHintOffset = new(0f, 2.6f, 0f);
    private static readonly Vector3 WallHintOffset = new(0f, 1.2f, 0f);

    /// <summary>
    /// Seconds a camp's bar stays up after the latest hit: longer than the gap between two crashes in an end
    /// sequence (at most 0.7 s over 24 autoplayed matches), so the bar stays up while the units keep coming.
    /// </summary>
    public const float CampBarHideDelay = 1f;

    /// <summary>The screen list of the gameplay scene, in stacking order (later above earlier).</summary>
    public static UISettingsData Settings(GameplayConfigData config, TeamConfigData teams, SpawnConfigData spawns, CurrencyData coins, CurrencyData xp) =>
        new UISettingsData { CanvasRoot = new Template<Canvas>("Match Canvas", () => Canvas.Create("Match Canvas")) }
            .Add(UIScreenConfigData.For(Doobers()))
            .Add(UIScreenConfigData.For(WallHint(config), createOnOpen: true))
            .Add(UIScreenConfigData.For(PowerUpHint(), createOnOpen: true))
            .Add(UIScreenConfigData.For(CampHealth()))
            .Add(UIScreenConfigData.For(GameInfo(config, coins, xp, teams)))
            .Add(UIScreenConfigData.For(UnitSelector(teams, spawns)))
            .Add(UIScreenConfigData.For(new Template<OnboardingScreen>(nameof(OnboardingScreen), () => ScreenStyle.ScreenRoot<OnboardingScreen>(nameof(OnboardingScreen)).Screen), createOnOpen: true))
            .Add(UIScreenConfigData.For(RoundIntro()))
            .Add(UIScreenConfigData.For(RoundComplete()));

    /// <summary>The onboarding overlay of the first matches: the hold-to-fire hint.</summary>
    public static Template HoldToFireStep(TeamConfigData teams) => new Template<HoldToFireOnboardingStep>("HoldToFireOnboardingStep", () =>
    {
        var root = UiObjects.Create("Hold To Fire");
        root.Rect().Stretch();
        var step = root.AddComponent<HoldToFireOnboardingStep>();
        step.teamConfigData = teams;
        // Between the player's gate and the player's camp: clear of the camp, the spawner and the gate the units
        // fly through, over the stretch of their flight that is empty while the hint shows (nobody is launching).
        var hint = Pill(root.Transform, "Hint", new Vector2(0.5f, 0f), new Vector2(420, 56), new Vector2(0, 500));
        var label = ScreenStyle.BoldLabel(hint.Transform, HoldToFireText, ScreenStyle.BodySize, name: "Hint Text");
        label.Rect().Stretch();
        label.Color = ScreenStyle.Gold;
        hint.SceneObject.AddComponent<PopIn>();
        step.container = hint.SceneObject;
        root.AddComponent<AutoInjector>().injectedBehaviors.Add(step);
        return step;
    });

    /// <summary>The screen of the reward fly-to panel: a full-screen layer under every other screen, its panel bound for injection.</summary>
    private static Template<DooberScreen> Doobers() => new(nameof(DooberScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<DooberScreen>(nameof(DooberScreen));
        var panelObject = UiObjects.Create("Doober Panel", root.Transform);
        panelObject.Rect().Stretch();
        var panel = panelObject.AddComponent<DooberPanel>();
        panelObject.AddComponent<AutoBinder>().infos.Add(new AutoBinder.BindInfo { Behaviour = panel });
        return screen;
    });

    /// <summary>Makes <paramref name="bar"/>'s icon the landing point of <paramref name="currency"/> doobers.</summary>
    private static DooberCurrencyController DoobersLandOn(CurrencyBar bar, CurrencyData currency)
    {
        var controller = bar.SceneObject.AddComponent<DooberCurrencyController>();
        controller.currency = currency;
        controller.target = (bar.icon ?? (Component)bar).Rect();
        return controller;
    }

    private static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var pill = ScreenStyle.Plate(parent, name, ScreenStyle.Shade, size.Y / 2f);
        pill.Rect().Set(anchor, size, position, anchor);
        return pill;
    }

    /// <summary>A bold one-line text centred over the whole of its parent: a pill's caption, a bar's figure, a digit.</summary>
    private static Label OverlayText(Transform parent, string text, float size, Color color, string name)
    {
        var label = ScreenStyle.BoldLine(parent, text, size, name: name);
        label.Rect().Stretch();
        label.Color = color;
        return label;
    }

    private static Template<RoundIntroScreen> RoundIntro() => new(nameof(RoundIntroScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<RoundIntroScreen>(nameof(RoundIntroScreen));
        // In the strip below the pitch, where the unit buttons appear once the round starts: the camera flies
        // in over the camps, and the goal must not hide the camp it names.
        var goal = Pill(root.Transform, "Goal", new Vector2(0.5f, 0f), new Vector2(460, 86), new Vector2(0, 800));
        OverlayText(goal.Transform, GoalText, ScreenStyle.HeadingSize, ScreenStyle.Text, "Goal Text");
        var ready = Pill(root.Transform, "Ready", new Vector2(0.5f, 0.5f), new Vector2(380, 130), new Vector2(0, -60));
        OverlayText(ready.Transform, ReadyText, 76f, ScreenStyle.Gold, "Ready Text");
        var fight = Pill(root.Transform, "Fight", new Vector2(0.5f, 0.5f), new Vector2(380, 130), new Vector2(0, -60));
        OverlayText(fight.Transform, FightText, 84f, ScreenStyle.Hostile, "Fight Text");
        screen.goalContainer = goal.SceneObject;
        screen.readyContainer = ready.SceneObject;
        screen.fightContainer = fight.SceneObject;
        screen.readyLabelTime = 1f;
        screen.fightLabelTime = 0.7f;
        screen.readySfx = GameSounds.Tick;
        screen.fightSfx = GameSounds.Hit;
        return screen;
    });

    private static Template<GameInfoScreen> GameInfo(GameplayConfigData config, CurrencyData coins, CurrencyData xp, TeamConfigData teams) => new(nameof(GameInfoScreen), () =>
    {
        var (root, screen, injector) = ScreenStyle.ScreenRoot<GameInfoScreen>(nameof(GameInfoScreen));

        var home = ScreenStyle.Button(root.Transform, "<", ButtonKind.Secondary, "Home Button");
        ScreenStyle.Place(home, new Vector2(12, 24), new Vector2(56, 56));
        screen.homeButton = home;

        // Top bar, left to right: home, coins, the timer in the middle, the opponent's name plate.
        var bar = CurrencyBar.Create(root.Transform, coins, "0", name: "Coins");
        ScreenStyle.Place(bar, new Vector2(76, 26), new Vector2(112, 52));
        screen.currencyBar = bar;
        injector.injectedBehaviors.Add(DoobersLandOn(bar, coins));
        var xpBar = CurrencyBar.Create(root.Transform, xp, "0", name: "Experience");
        ScreenStyle.Place(xpBar, new Vector2(76, 84), new Vector2(112, 44));
        screen.xpBar = xpBar;
        injector.injectedBehaviors.Add(DoobersLandOn(xpBar, xp));

        var plate = Pill(root.Transform, "Opponent", new Vector2(1f, 0f), new Vector2(176, 52), new Vector2(-12, 26));
        var name = ScreenStyle.BoldLabel(plate.Transform, "", ScreenStyle.SmallSize + 2, name: "Opponent Name");
        name.Rect().Stretch();
        name.Rect().SizeDelta = new Vector2(-24, 0); // clear of the plate's round ends
        ShrinkToFit.On(name, ScreenStyle.SmallSize - 4f);
        // The opponent's name in its team's colour, lifted so it reads on the dark plate.
        name.Color = teams.EnemyTeams.Count > 0 ? Color.Lerp(teams.EnemyTeams[0].Color, Color.White, 0.35f) : ScreenStyle.Text;
        screen.opponentNameText = name;
        screen.opponentPlate = plate.SceneObject;

        var timerGroup = Pill(root.Transform, "Timer", new Vector2(0.5f, 0f), new Vector2(136, 66), new Vector2(-4, 20));
        var timerText = OverlayText(timerGroup.Transform, "01:00", ScreenStyle.HeadingSize + 4, ScreenStyle.Text, "Timer Text");
        var timer = timerGroup.SceneObject.AddComponent<RoundTimerController>();
        timer.timerText = timerText;
        timer.timerGroup = timerGroup.SceneObject;
        injector.injectedBehaviors.Add(timer);

        var countdownRoot = UiObjects.Create("Countdown", root.Transform);
        countdownRoot.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, -20), new Vector2(0.5f, 0.5f));
        var countdownBox = UiObjects.Create<Image>("Countdown Digit", countdownRoot.Transform);
        countdownBox.Sprite = UiSprites.Circle;
        countdownBox.Color = ScreenStyle.Shade;
        countdownBox.RaycastTarget = false;
        countdownBox.Rect().Stretch();
        var countdownText = OverlayText(countdownBox.Transform, "5", 150f, ScreenStyle.Gold, "Countdown Text");
        countdownBox.SceneObject.AddComponent<PopIn>();
        // Hidden until the first digit is due: the screen opens a frame before the countdown's own first frame.
        countdownBox.SceneObject.SetActive(false);
        var countdown = countdownRoot.AddComponent<RoundCountdownController>();
        countdown.countdownText = countdownText;
        countdown.countdownContainer = countdownBox.SceneObject;
        countdown.gameplayConfigData = config;
        injector.injectedBehaviors.Add(countdown);
        return screen;
    });

    private static Template<UnitSelectorScreen> UnitSelector(TeamConfigData teams, SpawnConfigData spawns) => new(nameof(UnitSelectorScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<UnitSelectorScreen>(nameof(UnitSelectorScreen));
        screen.teamConfigData = teams;
        screen.spawnConfigData = spawns;
        screen.buttonTemplate = UnitButton(teams.PlayerTeam.Color);

        var group = UiObjects.Create("Spawn Currency", root.Transform);
        group.Rect().Set(new Vector2(0.5f, 0f), new Vector2(500, 40), new Vector2(0, 712), new Vector2(0.5f, 0f));
        var slider = ScreenStyle.Meter(group.Transform, 0.5f, Energy, "Spawn Currency Bar");
        slider.Rect().Stretch();
        var quantity = OverlayText(slider.Transform, SpawnQuantityFormat, ScreenStyle.BodySize, ScreenStyle.Text, "Spawn Quantity");
        screen.spawnCurrencyBar = slider;
        screen.spawnQuantityText = quantity;
        screen.spawnCurrencyBarGroup = group;

        var container = UiObjects.Create("Buttons", root.Transform);
        container.Rect().Set(new Vector2(0.5f, 0f), new Vector2(516, 176), new Vector2(0, 764), new Vector2(0.5f, 0f));
        container.AddComponent<ButtonRow>().Spacing = 8f;
        screen.container = container.Transform;
        return screen;
    });

    private static Template<UnitSelectorButton> UnitButton(Color team) => new("UnitSelectorButton", () =>
    {
        // The root is the pressable area: the pointer reaches OnDown/OnUp whether the unit is affordable or not.
        var area = UiObjects.Create<Image>("Unit Button");
        area.Color = Color.Clear;
        area.Rect().SizeDelta = new Vector2(123, 176);
        area.SceneObject.AddComponent<PointerEvents>();

        // A gold rim around the button while it is held (drawn first, so it shows only around the edge).
        var held = ScreenStyle.Plate(area.Transform, "Held", ScreenStyle.Gold, ScreenStyle.ButtonRadius + 5f);
        held.Rect().Stretch();
        held.Rect().SizeDelta = new Vector2(10, 10);
        held.SceneObject.SetActive(false);

        var look = ScreenStyle.Button(area.Transform, "", ButtonKind.Secondary, "Face");
        look.Rect().Stretch();
        look.TargetGraphic!.RaycastTarget = false;
        // Unaffordable units are only slightly greyed: the refill overlay is what shows how far off they are.
        look.DisabledTint = new Color(0.82f, 0.82f, 0.88f);
        look.SceneObject.GetComponent<AudioButton>()!.Enabled = false;
        var caption = look.GetComponentInChildren<Label>()!;
        caption.SceneObject.SetActive(false);

        var icon = ScreenStyle.Picture(look.Transform, "Icon", UiSprites.Circle);
        icon.Rect().Set(new Vector2(0.5f, 0f), new Vector2(76, 76), new Vector2(0, 14), new Vector2(0.5f, 0f));
        icon.Color = Color.Lerp(team, Color.White, 0.35f);

        var title = ScreenStyle.BoldLabel(look.Transform, "Unit", ScreenStyle.SmallSize, name: "Title");
        title.Rect().Set(new Vector2(0.5f, 0f), new Vector2(118, 26), new Vector2(0, 94), new Vector2(0.5f, 0f));

        var cost = UiObjects.Create("Cost", look.Transform);
        cost.Rect().Set(new Vector2(0.5f, 0f), new Vector2(90, 34), new Vector2(0, 126), new Vector2(0.5f, 0f));
        var costBack = ScreenStyle.Plate(cost.Transform, "Cost Back", ScreenStyle.Inset, 17f);
        costBack.Rect().Stretch();
        var costIcon = UiObjects.Create<Image>("Energy", cost.Transform);
        costIcon.Rect().Set(new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(10, 0), new Vector2(0f, 0.5f));
        costIcon.Sprite = UiSprites.Circle;
        costIcon.Color = Energy;
        costIcon.RaycastTarget = false;
        var quantity = ScreenStyle.BoldLabel(cost.Transform, "0", ScreenStyle.BodySize, name: "Cost Text");
        quantity.Rect().Set(new Vector2(1f, 0.5f), new Vector2(50, 34), new Vector2(-8, 0), new Vector2(1f, 0.5f));

        // The refill overlay covers, from the top, the share of the cost not yet in hand.
        var refill = ScreenStyle.Plate(area.Transform, "Refill", ScreenStyle.BarBack with { A = 0xA0 / 255f }, ScreenStyle.ButtonRadius);
        refill.Rect().Stretch();
        refill.FillMethod = FillMethod.Vertical;
        refill.FillFromEnd = true;

        var keyBack = ScreenStyle.Plate(area.Transform, "Key", ScreenStyle.Inset, 7f);
        keyBack.Rect().Set(new Vector2(0f, 0f), new Vector2(28, 28), new Vector2(6, 6), new Vector2(0f, 0f));
        var key = ScreenStyle.Label(keyBack.Transform, "1", ScreenStyle.SmallSize, name: "Key Text");
        key.Rect().Stretch();
        key.Color = ScreenStyle.MutedText;

        var button = area.SceneObject.AddComponent<UnitSelectorButton>();
        button.titleText = title;
        button.quantityText = quantity;
        button.refillImage = refill;
        button.iconImage = icon;
        button.button = look;
        button.spawnCurrencyGroup = cost;
        button.hotkeyText = key;
        button.heldMarker = held.SceneObject;
        return button;
    });

    private static Template<RoundCompleteScreen> RoundComplete() => new(nameof(RoundCompleteScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<RoundCompleteScreen>(nameof(RoundCompleteScreen));
        var panel = ScreenStyle.Panel(root.Transform, "Result Panel");
        panel.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(420, 250), new Vector2(0, 140), new Vector2(0.5f, 0.5f));
        screen.winGroup = ResultGroup(panel.Transform, "Win", VictoryText, ScreenStyle.Gold);
        screen.loseGroup = ResultGroup(panel.Transform, "Lose", DefeatText, ScreenStyle.Hostile);
        screen.tieGroup = ResultGroup(panel.Transform, "Tie", DrawText, ScreenStyle.Text);
        var next = ScreenStyle.Button(panel.Transform, ContinueCaption, ButtonKind.Primary, "Continue Button");
        next.Rect().Set(new Vector2(0.5f, 1f), new Vector2(260, 76), new Vector2(0, -28), new Vector2(0.5f, 1f));
        screen.continueButton = next;
        screen.victorySfxs.Add(GameSounds.Win);
        screen.victorySfxs.Add(GameSounds.CrowdCheer);
        return screen;
    });

    private static SceneObject ResultGroup(Transform parent, string name, string text, Color color)
    {
        var group = UiObjects.Create(name, parent);
        group.Rect().Set(new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(0, 26), new Vector2(0.5f, 0f));
        OverlayText(group.Transform, text, 64f, color, name + " Text");
        group.AddComponent<PopIn>();
        return group;
    }

    private static Template<CampHealthScreen> CampHealth() => new(nameof(CampHealthScreen), () =>
    {
        var (_, screen, _) = ScreenStyle.ScreenRoot<CampHealthScreen>(nameof(CampHealthScreen));
        screen.healthBarTemplate = new Template<HealthSliderBar>("Camp Health Bar", () =>
        {
            var root = UiObjects.Create("Camp Health Bar");
            root.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(150, 30), Vector2.Zero, new Vector2(0.5f, 0.5f));
            // A light rim around the bar: its fill takes the team colour, which is also the colour of the roof behind it.
            var visuals = ScreenStyle.Plate(root.Transform, "Health Rim", ScreenStyle.Text, ScreenStyle.BarRadius + 3f);
            visuals.Rect().Stretch();
            visuals.Rect().SizeDelta = new Vector2(6, 6);
            var slider = ScreenStyle.Meter(visuals.Transform, 1f, ScreenStyle.BarFill, "Health");
            slider.Rect().Stretch();
            slider.Rect().SizeDelta = new Vector2(-6, -6);
            var fill = slider.FillRect!.SceneObject.GetComponent<Image>()!;
            var text = OverlayText(slider.Transform, "0", ScreenStyle.SmallSize, ScreenStyle.Text, "Health Text");
            var bar = root.AddComponent<HealthSliderBar>();
            bar.slider = slider;
            bar.healthText = text;
            bar.teamColorImage = fill;
            // Shown while its camp is being hit: a camp nobody attacks carries no bar, and a destroyed camp's
            // empty bar goes away after the last hit instead of standing over the ruin and the result.
            bar.showOnHit = true;
            bar.delayBeforeHide = CampBarHideDelay;
            bar.visuals = visuals.SceneObject;
            var pin = root.AddComponent<WorldTargetPin>();
            pin.Offset = CampBarOffset;
            return bar;
        });
        return screen;
    });

    private static Template<PowerUpHintScreen> PowerUpHint() => new(nameof(PowerUpHintScreen), () =>
    {
        var (_, screen, _) = ScreenStyle.ScreenRoot<PowerUpHintScreen>(nameof(PowerUpHintScreen));
        screen.hintTemplate = new Template<WorldTargetPin>("PowerUp Hint", () =>
        {
            var pin = HintPin("PowerUp Hint", new Vector2(132, 44), Color.FromHex("#FFB21EE8"), "GRAB!", ScreenStyle.BodySize, PowerUpHintOffset);
            pin.SceneObject.AddComponent<PopIn>();
            return pin;
        });
        return screen;
    });

    private static Template<WallHintScreen> WallHint(GameplayConfigData config) => new(nameof(WallHintScreen), () =>
    {
        var (_, screen, _) = ScreenStyle.ScreenRoot<WallHintScreen>(nameof(WallHintScreen));
        screen.gameplayConfig = config;
        // Narrow enough that the pins of two walls side by side in the middle of the pitch stay apart.
        screen.hintTemplate = new Template<WorldTargetPin>("Wall Hint", () =>
            HintPin("Wall Hint", new Vector2(92, 38), ScreenStyle.DangerButton with { A = 0xE0 / 255f }, "WALL!", ScreenStyle.SmallSize + 2, WallHintOffset));
        return screen;
    });

    /// <summary>A world pin's look: a centred pill of <paramref name="size"/> with a bold caption, held <paramref name="offset"/> above its mark.</summary>
    private static WorldTargetPin HintPin(string name, Vector2 size, Color back, string text, float textSize, Vector3 offset)
    {
        var root = UiObjects.Create(name);
        root.Rect().Set(new Vector2(0.5f, 0.5f), size, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var pill = ScreenStyle.Plate(root.Transform, "Back", back, size.Y / 2f);
        pill.Rect().Stretch();
        OverlayText(pill.Transform, text, textSize, ScreenStyle.Text, "Hint Text");
        var pin = root.AddComponent<WorldTargetPin>();
        pin.Offset = offset;
        return pin;
    }
}

/// <summary>Pops its object in (a quick scale punch from small) every time it is shown.</summary>
public sealed class PopIn : Behaviour
{
    protected override void OnEnabled()
    {
        Transform.KillTweens();
        Transform.LocalScale = new Vector3(0.4f);
        Transform.TweenScale(Vector3.One, 0.22f).SetEase(Ease.OutBack);
    }
}

/// <summary>Places its children side by side, centred, each at its own width, whenever the number of children changes.</summary>
public sealed class ButtonRow : Behaviour
{
    private int _placed = -1;

    public float Spacing { get; set; }

    protected override void OnAfterUpdates()
    {
        var count = Transform.ChildCount;
        if (count == _placed)
        {
            return;
        }

        _placed = count;
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            total += Transform.GetChild(i).SceneObject.Rect().SizeDelta.X + (i > 0 ? Spacing : 0f);
        }

        var x = -total / 2f;
        for (var i = 0; i < count; i++)
        {
            var rect = Transform.GetChild(i).SceneObject.Rect();
            var size = rect.SizeDelta;
            rect.Set(new Vector2(0.5f, 0f), size, new Vector2(x + (size.X / 2f), 0f), new Vector2(0.5f, 0f));
            x += size.X + Spacing;
        }
    }
}
