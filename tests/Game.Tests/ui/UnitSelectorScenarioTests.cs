/*
 * Runs the gameplay scene inside a MatchHarness and checks the unit selector, the hold-to-fire
 * hint and the onboarding screen as a player would meet them. Each test builds its own match,
 * using the callback to adjust the match info or shared setup data, and waits for the selector to
 * be ready before touching anything. Input goes in through pointer presses or key events, frames
 * are stepped by hand, and results are read back from the buttons, the player's spawner, the unit
 * counts and the hint object. Most checks need a frame or two after an input, because the scene
 * reacts while it is being stepped.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Looks;
using Game.Startup;
using Gameplay.Tests;
using Home;

namespace Gameplay.UI.Tests;

/// <summary>The unit selector and the hold-to-fire hint in the real gameplay scene, driven by pointer and keyboard.</summary>
[Collection("Engine")]
public sealed class UnitSelectorScenarioTests
{
    /// <summary>
    /// ChangeCurrency takes a difference, so the target amount is turned into one: with 5 in hand
    /// and 3 wanted it passes -2. The amount holds only for that moment, since the currency goes on
    /// refilling once frames run.
    /// </summary>
    private static void SetSpawnCurrency(MatchHarness match, float amount) =>
        match.Teams.GetCurrencyInfo(match.PlayerTeam).ChangeCurrency(match.SpawnCurrencyId, amount - match.SpawnCurrency);

    private static SpawnerController PlayerSpawner(MatchHarness match) => match.Teams.GetSpawner(match.PlayerTeam);

    [Fact]
    public void Selector_MatchOffersOneUnit_BuildsOnlyItsButtonWithTitleIconAndFirstKey()
    {
        // The match offers just the second configured unit, which separates a button's position
        // from its spawn's index in the config.
        using var match = new MatchHarness(info => info.Units = [GameSetup.Match!.Spawns.Spawns[1].UnitData]);
        match.RunUntilSelectorReady();
        var (button, spawn) = Assert.Single(match.Selector.Buttons);
        // The spawn is entry 1 of the config, yet the key checked below is Digit1: hotkeys follow
        // the button's place in the row, not the spawn's index.
        Assert.Same(match.SpawnConfig.Spawns[1], spawn);
        Assert.Equal(spawn.UnitData.Title, button.titleText.Text);
        Assert.NotNull(button.iconImage.Sprite);
        Assert.Equal(Key.Digit1, button.Hotkey);
        Assert.Equal("1", button.hotkeyText!.Text);
    }

    [Fact]
    public void Selector_EveryUnitOffered_OneButtonPerSpawnInOrderKeyedOneToFour()
    {
        using var match = new MatchHarness();
        match.RunUntilSelectorReady();
        var buttons = match.Selector.Buttons;
        Assert.Equal(match.SpawnConfig.Spawns.Count, buttons.Count);
        for (var i = 0; i < buttons.Count; i++)
        {
            Assert.Same(match.SpawnConfig.Spawns[i], buttons[i].Value);
            // Adding i to Digit1 relies on the digit keys having consecutive enum values, so the
            // third button is expected on Digit3.
            Assert.Equal(Key.Digit1 + i, buttons[i].Key.Hotkey);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), buttons[i].Key.hotkeyText!.Text);
        }
    }

    // Mortar costs 4: the overlay covers the share of the cost not yet in hand.
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(3f, 0.25f, false)]
    [InlineData(5f, 0f, true)]
    public void Selector_SpawnCurrencyAgainstACostOfFour_RefillCoversTheMissingShareAndInteractableWhenCovered(float amount, float fill, bool interactable)
    {
        using var match = new MatchHarness();
        match.RunUntilSelectorReady();
        // Expected fill is 1 - amount / 4: with 3 in hand it is 0.25. With 5 the share would be
        // -0.25, so the check below floors the reading at zero. Refill during the frame can only
        // lower the fill, which is why the tolerance is wide below the expected value (0.02 of 4
        // is 0.08 currency) and nearly nil above it.
        var mortar = match.Button("mortar");
        SetSpawnCurrency(match, amount);
        match.Host.RunFrames(1);

        Assert.Equal("4", mortar.quantityText.Text);
        // The currency refills during the frame; the tolerance covers one frame of refill.
        Assert.InRange(Math.Max(0f, mortar.refillImage.FillAmount), fill - 0.02f, fill + 0.001f);
        Assert.Equal(interactable, mortar.button.Interactable);
    }

    [Fact]
    public void Selector_FractionalCost_ShowsTheWholeNumberAndBecomesInteractableOnlyAtTheFullCost()
    {
        // The callback ignores the match info and edits the first spawn's cost in the setup data
        // instead, before the match is built from it.
        using var match = new MatchHarness(_ => GameSetup.Match!.Spawns.Spawns[0].SpawnCost = 2.5f);
        match.RunUntilSelectorReady();
        var warrior = match.Button("warrior");
        // 2.3 is more than the label's 2 but less than the real cost of 2.5, so a button that
        // compared against its own label would wrongly unlock here. The gap of 0.2 leaves room for
        // the refill of the one frame that follows.
        SetSpawnCurrency(match, 2.3f);
        match.Host.RunFrames(1);
        Assert.Equal("2", warrior.quantityText.Text);
        Assert.False(warrior.button.Interactable, $"affordable at {match.SpawnCurrency} of 2.5");

        // The rest of the cost comes from natural refill, not from setting it, so the button is
        // seen crossing the threshold in play.
        Assert.True(match.Host.RunUntil(() => match.SpawnCurrency >= 2.5f, 60));
        // The wait stops as soon as the currency is high enough; one more frame lets the button
        // take up the new state.
        match.Host.RunFrames(1);
        Assert.True(warrior.button.Interactable);
    }

    [Fact]
    public void Selector_SpawnCurrencyChanges_BarShowsTheShareOfTheCapAndTheLabelTheWholeAmount()
    {
        using var match = new MatchHarness();
        match.RunUntilSelectorReady();
        // No frame is run between the change and the checks, so the bar and label must update from
        // the currency change itself. 7.9 of 10 gives a bar of 0.79, while the label drops the
        // fraction and reads 7, not a rounded 8.
        SetSpawnCurrency(match, 7.9f);
        Assert.Equal("7/10", match.Selector.spawnQuantityText.Text);
        Assert.Equal(0.79f, match.Selector.spawnCurrencyBar.Value, 3);
        Assert.True(match.Selector.spawnCurrencyBarGroup.ActiveSelf);
        foreach (var (button, _) in match.Selector.Buttons)
        {
            Assert.True(button.spawnCurrencyGroup.ActiveSelf);
        }
    }

    [Fact]
    public void Selector_SpawnCurrencySwitchedOff_HidesBarAndCostsAndHoldingStillSpawns()
    {
        // With the currency off there is no cost to wait for, so both the bar and the cost on each
        // button disappear, and holding a button has to spawn without any currency being set.
        using var match = new MatchHarness(info => info.SpawnCurrencyEnabled = false);
        match.RunUntilSelectorReady();
        Assert.False(match.Selector.spawnCurrencyBarGroup.ActiveSelf);
        foreach (var (button, _) in match.Selector.Buttons)
        {
            Assert.False(button.spawnCurrencyGroup.ActiveSelf);
        }

        var warrior = match.Button("warrior");
        match.Press(warrior);
        match.Host.RunFrames(60);
        Assert.True(match.Units.GetUnitCountByTeam(match.PlayerTeam) > 0, "holding spawned nothing without spawn currency");
        match.Release(warrior);
    }

    [Fact]
    public void Selector_PointerHeldOnAnUnaffordableButton_SelectsItAndTheSpawnerWaitsForTheCost()
    {
        using var match = new MatchHarness();
        match.RunUntilSelectorReady();
        var brute = match.Button("brute");
        // Emptying the currency first ensures the brute can't launch straight away, so the waiting
        // state can be observed.
        SetSpawnCurrency(match, 0f);
        match.Press(brute);
        match.Host.RunFrames(2);
        // Being unaffordable greys the button out but does not block the press: the spawner is
        // already on with the brute chosen, and only the launch itself waits for the cost.
        Assert.False(brute.button.Interactable);
        Assert.True(match.Selector.IsPressed);
        Assert.True(PlayerSpawner(match).Enabled);
        Assert.Equal("brute", PlayerSpawner(match).SpawnData!.UnitData.Uid);
        Assert.Equal(0, match.Units.GetUnitCountByTeam(match.PlayerTeam));

        // Nothing is pressed again here. The same hold has to turn into a launch once refill has
        // covered the cost.
        Assert.True(match.Host.RunUntil(() => match.Units.GetUnitCountByTeam(match.PlayerTeam) > 0, 60 * 5), "the held brute never launched");
        match.Release(brute);
        match.Host.RunFrames(2);
        Assert.False(PlayerSpawner(match).Enabled);
    }

    [Fact]
    public void Selector_NumberKeysHeldAndRolled_HoldTheirButtonAndKeepSpawningUntilTheLastIsUp()
    {
        using var match = new MatchHarness();
        match.RunUntilSelectorReady();
        var spawner = PlayerSpawner(match);

        var mortar = match.Button("mortar");
        // Digit3 belongs to the third button, the mortar. One key is pressed and released on its
        // own first, to show that the held marker and the spawner go on and off together.
        match.Host.Input.KeyDown(Key.Digit3);
        match.Host.RunFrames(2);
        Assert.True(spawner.Enabled);
        Assert.Equal("mortar", spawner.SpawnData!.UnitData.Uid);
        Assert.True(mortar.heldMarker!.ActiveSelf, "the held key's button does not look held");
        match.Host.Input.KeyUp(Key.Digit3);
        match.Host.RunFrames(2);
        Assert.False(spawner.Enabled);
        Assert.False(mortar.heldMarker.ActiveSelf);

        // 1 down, 2 down, 1 up: the archer key is still held.
        match.Host.Input.KeyDown(Key.Digit1);
        match.Host.RunFrames(2);
        Assert.Equal("warrior", spawner.SpawnData!.UnitData.Uid);
        // The second key goes down before the first comes up. The newest key takes over the
        // selection, and releasing the older one must neither stop the spawner nor bring the
        // warrior back; only releasing the last held key switches it off.
        match.Host.Input.KeyDown(Key.Digit2);
        match.Host.RunFrames(2);
        match.Host.Input.KeyUp(Key.Digit1);
        match.Host.RunFrames(2);
        Assert.True(spawner.Enabled);
        Assert.Equal("archer", spawner.SpawnData!.UnitData.Uid);
        match.Host.Input.KeyUp(Key.Digit2);
        match.Host.RunFrames(2);
        Assert.False(spawner.Enabled);
    }

    [Fact]
    public void Selector_RoundEndsWhileAButtonIsHeld_ClosesAndSwitchesTheSpawnerOffWithThePointerStillDown()
    {
        // A three-second round ends well inside the wait of 60 * 5 below, while the button is
        // still held.
        using var match = new MatchHarness(info => info.RoundTime = 3);
        match.RunUntilSelectorReady();
        var warrior = match.Button("warrior");
        match.Press(warrior);
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60 * 5), "the round did not end");
        match.Host.RunFrames(1);
        Assert.False(match.Selector.IsOpened);
        Assert.False(PlayerSpawner(match).Enabled);

        // Launches are counted from here on instead of reading the team's unit count, because
        // warriors spawned during the round may still be alive. The pointer is never released, so
        // any launch would come from the stale hold.
        var launched = 0;
        match.Units.OnUnitAdded += unit => launched += ReferenceEquals(unit.TeamData, match.PlayerTeam) ? 1 : 0;
        match.Host.RunFrames(60);
        Assert.Equal(0, launched);
    }

    [Fact]
    public void HoldToFireHint_OnboardingMatch_ShowsAfterTheFirstDelayHidesOnASpawnAndReturnsAfterTheCooldown()
    {
        using var match = new MatchHarness(info => info.OnboardingStep = MatchScreens.HoldToFireStep(GameSetup.Match!.Teams));
        match.RunUntilSelectorReady();
        var onboarding = match.Frame.Get<OnboardingScreen>();
        Assert.True(onboarding.IsOpened);
        var step = onboarding.GetComponentInChildren<HoldToFireOnboardingStep>()!;
        var hint = step.container;
        // The first delay is measured from the moment the selector is ready, so this must be read
        // before any further frame runs. Two frames of 1/60 s are allowed either way.
        var startedAt = Time.GameTime;

        Assert.True(match.Host.RunUntil(() => hint.ActiveSelf, 60 * 5), "the hint never showed");
        Assert.InRange(Time.GameTime - startedAt, step.delayBeforeFirstShow - (2f / 60f), step.delayBeforeFirstShow + (2f / 60f));

        // Holds the game time of the player's latest launch; enemy units are filtered out by team.
        // The cooldown check at the end measures from this value, not from the release of the
        // button.
        var lastSpawnAt = -1f;
        match.Units.OnUnitAdded += unit =>
        {
            if (ReferenceEquals(unit.TeamData, match.PlayerTeam))
            {
                lastSpawnAt = Time.GameTime;
            }
        };
        var warrior = match.Button("warrior");
        match.Press(warrior);
        Assert.True(match.Host.RunUntil(() => !hint.ActiveSelf, 60), "a spawn did not hide the hint");
        // Held: every launch restarts the wait, so the hint stays away while the player keeps spawning.
        for (var i = 0; i < 60 * 3; i++)
        {
            match.Host.Step();
            Assert.False(hint.ActiveSelf, "the hint showed while the player was spawning");
        }

        match.Release(warrior);
        Assert.True(match.Host.RunUntil(() => hint.ActiveSelf, 60 * 10), "the hint did not come back");
        Assert.InRange(Time.GameTime - lastSpawnAt, step.cooldown - (2f / 60f), step.cooldown + (2f / 60f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void HoldToFireHint_ShippedOnboardingLevel_LeavesThePlayersCampSpawnerAndGatesInSight(int levelIndex)
    {
        // Filled in by the callback because the content is looked up while the harness is being
        // set up; the test needs the same level afterwards to know whether gates are expected.
        OnboardingLevelData? level = null;
        using var match = new MatchHarness(info =>
        {
            level = GameSetup.Content!.Get<OnboardingConfigData>("Onboarding").OnboardingLevels[levelIndex];
            HomeManager.Fill(info, level);
        });
        Assert.NotNull(level!.OnboardingStep);
        match.RunUntilSelectorReady();
        var hint = match.Frame.Get<OnboardingScreen>().GetComponentInChildren<HoldToFireOnboardingStep>()!.container;
        Assert.True(match.Host.RunUntil(() => hint.ActiveSelf, 60 * 5), "the hint never showed");
        // The gates have risen where the level has them (the hint stays while nobody launches), and the hint has popped in to its full size.
        match.Host.RunFrames((int)((match.Config.MultiplierStartTime + 2f) * 60f));
        Assert.True(hint.ActiveSelf);

        // The hint's box is measured after the extra frames above, so it is compared at its
        // settled size and with the gates already up.
        var box = Widgets.Bounds(hint.Rect());
        var spawner = PlayerSpawner(match);
        // Each mark is a column of screen points running up an object, so the test catches the
        // hint covering any sampled height of it and not just its base.
        var marks = new List<(string Name, List<System.Numerics.Vector2> Points)>
        {
            ("the player's camp", MatchHarness.ScreenColumn(spawner.CampController.Transform, MatchHarness.TowerHeight)),
            ("the player's spawner", MatchHarness.ScreenColumn(spawner.Transform, MatchHarness.SpawnerHeight)),
        };
        var gates = new List<Multiplier>();
        SceneObject.FindAll(gates);
        marks.AddRange(gates.Where(g => g.IsRaised).Select(g => ("gate " + g.SceneObject.Name, MatchHarness.ScreenColumn(g.Transform, MatchHarness.GateHeight))));
        // The camp and the spawner always supply two marks, so a third exists only if at least one
        // gate is raised. This keeps the test from passing unnoticed when a level with multipliers
        // shows no gates.
        Assert.Equal(level.MultiplierEnabled, marks.Count > 2);
        foreach (var (name, points) in marks)
        {
            // Points must lie strictly inside the 540 by 960 screen; a mark off screen would never
            // be covered and would make the next check meaningless.
            Assert.All(points, p => Assert.True(p.X is > 0f and < 540f && p.Y is > 0f and < 960f, $"{name} at {p} is off the screen"));
            var covered = MatchHarness.FirstInside(points, box);
            Assert.True(covered == null, $"the hint covers {name} at {covered}");
        }
    }

    [Fact]
    public void OnboardingScreen_MatchEndsInATie_ClosesWhenDecided()
    {
        // The test sends no input during a two-second round, and the tie is asserted before the
        // screen is checked, so the closing is tied to that result.
        using var match = new MatchHarness(info =>
        {
            info.RoundTime = 2;
            info.OnboardingStep = MatchScreens.HoldToFireStep(GameSetup.Match!.Teams);
        });
        match.RunUntilSelectorReady();
        Assert.True(match.Frame.Get<OnboardingScreen>().IsOpened);
        Assert.True(match.Host.RunUntil(() => match.Manager.IsComplete, 60 * 10), "the match was not decided");
        Assert.Equal(GameResult.Tie, match.GameInfo.GameResult);
        // The screen is given two frames after the decision to close.
        match.Host.RunFrames(2);
        Assert.False(match.Frame.Get<OnboardingScreen>().IsOpened);
    }
}
