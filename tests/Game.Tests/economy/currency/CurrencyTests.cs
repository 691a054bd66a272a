/*
 * Pins down the rules of the wallet, the player record and the costs of unit upgrades. The model
 * tests subscribe to the events, apply operations and compare the recorded order, since listeners
 * and saving depend on it. Where saving matters, a SaveManager is given the model and an in-memory
 * store. The price tests combine shipped content with a hand-made row to show how a raw cost
 * becomes a rounded price.
 */
using Game.Startup;
using Gameplay.Data;
using Home;
using Zyq.Data;
using Zyq.Save;
using Zyq.Save.Tests;

namespace Zyq.Currency.Tests;

[Collection("Engine")]
public class CurrencyTests
{
    [Fact]
    public void Wallet_UnknownIdRead_AddsItSilently()
    {
        var wallet = new CurrencyModel();
        var events = 0;
        // Both events feed one counter, so zero at the end means neither was raised by the read.
        wallet.OnChanged += () => events++;
        wallet.OnCurrencyChanged += _ => events++;

        Assert.Equal(0f, wallet.GetValue("gems"));

        Assert.Equal(0, events);
        // The read itself left a zero entry behind, so reading an unknown id does change what the
        // wallet enumerates.
        Assert.Equal([new KeyValuePair<string, float>("gems", 0f)], wallet.CurrencySave.GetCurrencies());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25.5f)]
    [InlineData(-40f)]
    public void Change_AnyAmountEvenNegative_RaisesTheCurrencyEventThenTheChangeEvent(float delta)
    {
        var wallet = new CurrencyModel();
        wallet.ChangeCurrency("coins", 10f);
        var order = new List<string>();
        // Reads the wallet inside the handler, proving the balance is already updated when the
        // event fires: for 25.5 the entry is "currency:coins=35.5".
        wallet.OnCurrencyChanged += id => order.Add("currency:" + id + "=" + wallet.GetValue(id));
        wallet.OnChanged += () => order.Add("changed");

        wallet.ChangeCurrency("coins", delta);

        Assert.Equal(["currency:coins=" + (10f + delta), "changed"], order);
        Assert.Equal(10f + delta, wallet.GetValue("coins"));
    }

    [Fact]
    public void Change_OfZero_StillMarksTheWalletDirty()
    {
        var manager = new SaveManager();
        var wallet = new CurrencyModel();
        // TryLoad also registers the wallet with the manager, which makes it Saves[0] below.
        manager.TryLoad(wallet, null, new MemoryReadWriter());

        wallet.ChangeCurrency("coins", 0f);

        Assert.True(manager.Saves[0].IsDirty);
    }

    [Fact]
    public void EndOfMatchTransfer_SeveralMatchBalances_AddsEveryOneInOrder()
    {
        var wallet = new CurrencyModel();
        wallet.ChangeCurrency("coins", 100f);
        var match = new CurrencyModel();
        match.ChangeCurrency("coins", 35f);
        match.ChangeCurrency("gems", 2f);
        var seen = new List<string>();
        wallet.OnCurrencyChanged += seen.Add;

        // Coins add to the existing balance, 100 + 35 = 135, while gems start from nothing and
        // become 2. Events follow the order in which the match balances were first added.
        foreach (var (id, balance) in match.CurrencySave.GetCurrencies())
        {
            wallet.ChangeCurrency(id, balance);
        }

        Assert.Equal(["coins", "gems"], seen);
        Assert.Equal(135f, wallet.GetValue("coins"));
        Assert.Equal(2f, wallet.GetValue("gems"));
    }

    /// <summary>
    /// Digits after the first become zero: 98,765.4 gives 90,000. Rounding goes towards negative
    /// infinity, so -3.5 gives -4, and a cost below 1, such as 0.5, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, 1000)]
    [InlineData(1999f, 1000)]
    [InlineData(250f, 200)]
    [InlineData(99.9f, 90)]
    [InlineData(7.9f, 7)]
    [InlineData(0.5f, 0)]
    [InlineData(-3.5f, -4)]
    [InlineData(10f, 10)]
    [InlineData(10.9f, 10)]
    [InlineData(19f, 10)]
    [InlineData(0f, 0)]
    [InlineData(1_000_000f, 1_000_000)]
    [InlineData(98_765.4f, 90_000)]
    public void RoundedCost_AnyCost_KeepsTheLeadingDigitRoundingDown(float raw, int expected) =>
        Assert.Equal(expected, CostUtils.GetRoundedCostAt(raw));
}

[Collection("Engine")]
public class PlayerModelTests
{
    [Fact]
    public void Operations_Applied_RaiseTheirEventThenOnChanged()
    {
        var player = new PlayerModel();
        var order = new List<string>();
        player.OnUnitLevelChanged += uid => order.Add("level:" + uid);
        player.OnChanged += () => order.Add("changed");

        // The handlers are already attached, so an event raised by this failed lookup would show
        // up in the order list.
        Assert.False(player.TryGetUnitLevel("archer", out _));
        player.SetUnitLevel("archer", 1);
        player.SetUnitLevel("archer", 2);
        player.IncrementBattleCount();
        player.IncrementWinBattleCount();

        // Two level changes give two pairs; the battle and win counters have no event of their own
        // here and add one "changed" each.
        Assert.Equal(["level:archer", "changed", "level:archer", "changed", "changed", "changed"], order);
        Assert.True(player.TryGetUnitLevel("archer", out var level));
        Assert.Equal(2, level);
        Assert.Equal(1, player.PlayerSave.BattleCount);
        Assert.Equal(1, player.PlayerSave.WinCount);
        // Changing the record does not make a player new; CreateNew was not called.
        Assert.False(player.IsNewPlayer);
    }

    [Fact]
    public void CreateNew_Called_FlagsTheNewPlayerAndMarksTheRecordDirtyWithoutSaving()
    {
        var manager = new SaveManager();
        var player = new PlayerModel();
        var store = new MemoryReadWriter();
        manager.TryLoad(player, null, store);

        // Nothing but CreateNew has touched the record, yet Save then writes the defaults, which
        // relies on the call marking it dirty.
        player.CreateNew();
        manager.Save();

        Assert.True(player.IsNewPlayer);
        Assert.Equal("{\"UnitLevels\":{},\"battleCount\":0,\"winCount\":0}", store.Stored);
    }
}

public class UnitUpgradePriceTests
{
    private static readonly ContentDatabase Content = ContentDatabase.LoadDefault();

    /// <summary>
    /// The raw costs are 100 * 1.5^level: 150, 225, 337.5, 506.25, 759.4, 1139.1 and 1708.6.
    /// Keeping the leading digit gives the listed prices, and the last two both become 1000.
    /// </summary>
    [Fact]
    public void Price_AtEachLevel_FollowsTheProgressionPlusTheBaseQuantityRoundedDown()
    {
        var config = Content.Get<UnitUpgradeConfigData>("UnitUpgrades");
        var warrior = Content.Get<UnitData>("Warrior");
        // The expected prices hold only for this row's values, so the assertions below check them
        // first and a content change fails there.
        var row = config.UnitCosts[0];
        Assert.Same(warrior, row.UnitData);
        Assert.Equal(100f, row.Progression.BaseValue);
        Assert.Equal(1.5f, row.Progression.Coeff);
        Assert.Equal(0, row.BaseCost.Quantity);

        // Levels 6 and 7 cost the same once rounded.
        Assert.Equal(new[] { 100, 200, 300, 500, 700, 1000, 1000 }, Enumerable.Range(1, 7).Select(row.GetPriceAt));
        // GetCostAtLevel returns the cost before rounding, 150, whereas GetPriceAt gives 100 for
        // the same level.
        Assert.Equal(150f, config.GetCostAtLevel(warrior, 1));
    }

    [Fact]
    public void Price_WithABaseQuantity_AddsItBeforeRounding()
    {
        var row = new UnitCostData
        {
            UnitData = new UnitData { Uid = "u", Title = "U" },
            BaseCost = new CostData { CurrencyData = new CurrencyData { Uid = "coins" }, Quantity = 60 },
            Progression = new IncrementalProgressionData { BaseValue = 100, Coeff = 1.5f },
        };

        // 100 * 1.5 + 60 = 210, which rounds to 200. Rounding before adding would give 100 + 60 =
        // 160 instead.
        Assert.Equal(210f, row.GetRawCostAt(1));
        Assert.Equal(200, row.GetPriceAt(1));
    }

    [Fact]
    public void Price_UnitWithoutARow_FailsNamingIt()
    {
        var config = Content.Get<UnitUpgradeConfigData>("UnitUpgrades");
        var stranger = new UnitData { Uid = "ghost", Title = "Ghost" };
        // The message must quote the unit's Uid, so a missing price row can be traced to its unit.
        Assert.Contains("'ghost'", Assert.Throws<ArgumentException>(() => config.GetCostAtLevel(stranger, 1)).Message);
    }
}
