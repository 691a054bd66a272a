/*
 * Exercises the label and icon of a currency bar against a wallet. The Bar helper creates the bar
 * on a canvas with a design text, and Initialize then binds it to a currency source and an
 * optional override currency. From there, changes to the wallet reach the label through the
 * OnCurrencyChanged event, so most tests change a balance and read the text back.
 * CountingCurrencyInfo replaces the wallet where the number of subscriptions matters.
 */
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Zyq.UI;
using LogLevel = Engine.Core.LogLevel;

namespace Zyq.Currency.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so hosts made here do not overlap with
/// those of other classes in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class CurrencyBarTests : IDisposable
{
    private static readonly CurrencyData Coins = new() { Uid = "coins", Title = "Coins", FontSpriteName = "coin", Icon = "icon_coin" };
    private static readonly CurrencyData Gems = new() { Uid = "gems", Title = "Gems", FontSpriteName = "gem", Icon = "icon_gem" };

    /// <summary>
    /// Declared before the canvas because field initializers run in textual order, so the host
    /// already exists when the canvas is created.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    private readonly Canvas _canvas = Canvas.Create("Canvas");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null currency falls back to Coins, so a bar without any currency has to be made through
    /// CurrencyBar.Create directly.
    /// </summary>
    private CurrencyBar Bar(string designText = "", bool useCurrencyLabel = false, CurrencyData? currency = null) =>
        CurrencyBar.Create(_canvas.Transform, currency ?? Coins, designText, useCurrencyLabel);

    private static CurrencyModel Wallet(float coins, float gems = 0f)
    {
        var wallet = new CurrencyModel();
        wallet.ChangeCurrency("coins", coins);
        wallet.ChangeCurrency("gems", gems);
        return wallet;
    }

    /// <summary>A currency view that counts its listeners.</summary>
    private sealed class CountingCurrencyInfo : ICurrencyInfo
    {
        /// <summary>
        /// Becomes null again once the last handler is removed, which Listeners reports as 0.
        /// </summary>
        private Action<string>? _handlers;

        public event Action<string> OnCurrencyChanged
        {
            add => _handlers += value;
            remove => _handlers -= value;
        }

        public int Listeners => _handlers?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// The same value for any id, so a label showing 7 can only have been filled from this
        /// source.
        /// </summary>
        public float GetValue(string uid) => 7f;

        /// <summary>
        /// Raises the event without changing a value; enough to reveal a bar that is still
        /// subscribed.
        /// </summary>
        public void ChangeCurrency(string uid, float delta) => _handlers?.Invoke(uid);
    }

    [Fact]
    public void CurrencyBar_DesignTextIconNameThenValue_FormatsTheTextAndTheIconShowsTheCurrencyPicture()
    {
        var bar = Bar("<sprite={0}> {1} <size=70%>coins</size>", useCurrencyLabel: true);

        // {0} receives the currency's FontSpriteName and {1} the value, so 150 gives
        // "<sprite=coin> 150" and the rest of the text stays.
        bar.Initialize(Wallet(150f), null);

        Assert.Equal("<sprite=coin> 150 <size=70%>coins</size>", bar.currencyText!.Text);
        Assert.Same(UiSprites.Coin, bar.icon!.Sprite);
        Assert.True(bar.icon.Enabled);
    }

    /// <summary>The in-match coin counter: a whole balance counted up one coin at a time rewrites the label with texts made once.</summary>
    [Fact]
    public void CurrencyBar_WholeBalanceCountedUpCoinByCoin_RewritesTheLabelWithoutAllocating()
    {
        var bar = Bar();
        var wallet = Wallet(0f);
        bar.Initialize(wallet, null);
        // One change before measuring keeps first-use costs out of the count. The balance is now
        // 1, so the 50 changes in the loop end at 51.
        wallet.ChangeCurrency("coins", 1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            wallet.ChangeCurrency("coins", 1f);
        }

        // Read before the assertions, which may allocate themselves. The counter covers only the
        // current thread, so work on other threads does not disturb it.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("51", bar.currencyText!.Text);
        Assert.Equal(0L, bytes);
    }

    [Theory]
    [InlineData(150f, "150")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1234567f, "1234567")]
    [InlineData(-4f, "-4")]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1000")]
    [InlineData(998.75f, "998.75")]
    public void CurrencyBar_NoDesignFormat_ShowsTheValueAloneInTheShortFormWhateverTheCulture(float value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, hence the clone. With these separators, formatting by the
        // current culture would give "12,5" for 12.5 and fail the case.
        var commaDecimals = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaDecimals.NumberFormat.NumberDecimalSeparator = ",";
        commaDecimals.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commaDecimals;
        try
        {
            // useCurrencyLabel is left false, so the placeholders in this text are not filled and
            // the bare value replaces it.
            var bar = Bar("{0} ignored {1}");

            bar.Initialize(Wallet(value), null);

            Assert.Equal(expected, bar.currencyText!.Text);
        }
        finally
        {
            // Restored even when an assertion fails, because the culture would otherwise leak into
            // later tests on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void CurrencyBar_OtherOrSelectedCurrencyChanges_RefreshesOnlyForTheSelected()
    {
        var wallet = Wallet(10f, 3f);
        var bar = Bar("{1}", useCurrencyLabel: true);
        bar.Initialize(wallet, null);
        // A marker text: any refresh would overwrite it, so its survival shows that the gems
        // change was ignored.
        bar.currencyText!.Text = "untouched";

        wallet.ChangeCurrency("gems", 5f);
        Assert.Equal("untouched", bar.currencyText.Text);

        // 10 - 25.5 = -15.5; a negative balance is shown as it is, not clamped to zero.
        wallet.ChangeCurrency("coins", -25.5f);
        Assert.Equal("-15.5", bar.currencyText.Text);
    }

    [Fact]
    public void CurrencyBar_OverrideCurrencySet_ReplacesItsOwnForTextIconAndRefreshes()
    {
        var wallet = Wallet(10f, 3f);
        var bar = Bar("<sprite={0}> {1}", useCurrencyLabel: true);

        // The bar was created with Coins, but the second argument takes precedence for text, icon
        // and the changes it reacts to.
        bar.Initialize(wallet, Gems);
        Assert.Same(Gems, bar.SelectedCurrency);
        Assert.Equal("<sprite=gem> 3", bar.currencyText!.Text);
        Assert.Same(UiSprites.Gem, bar.icon!.Sprite);

        wallet.ChangeCurrency("coins", 1f);
        Assert.Equal("<sprite=gem> 3", bar.currencyText.Text);
        wallet.ChangeCurrency("gems", 1f);
        Assert.Equal("<sprite=gem> 4", bar.currencyText.Text);
    }

    [Fact]
    public void CurrencyBar_BoundAgain_KeepsTheDesignFormatAndListensToTheNewModelOnly()
    {
        var first = new CountingCurrencyInfo();
        var second = Wallet(42f);
        var bar = Bar("<sprite={0}> {1}", useCurrencyLabel: true);

        bar.Initialize(first, null);
        Assert.Equal("<sprite=coin> 7", bar.currencyText!.Text);
        // By now the label reads "<sprite=coin> 7" and holds no placeholders. Taking the format
        // from the label again would leave it stuck at 7, so the design text must be remembered
        // from the first binding.
        bar.Initialize(second, null);

        Assert.Equal("<sprite=coin> 42", bar.currencyText.Text);
        Assert.Equal(0, first.Listeners);
        // Would put 7 back on the label if the bar still listened to the first model.
        first.ChangeCurrency("coins", 1f);
        Assert.Equal("<sprite=coin> 42", bar.currencyText.Text);
    }

    [Fact]
    public void CurrencyBar_Destroyed_StopsListeningToTheModelThatOutlivesIt()
    {
        var wallet = new CountingCurrencyInfo();
        var bar = Bar();
        bar.Initialize(wallet, null);
        Assert.Equal(1, wallet.Listeners);

        SceneObject.Destroy(bar.SceneObject);
        // The step lets the engine carry out the destruction, after which the bar must have
        // unsubscribed.
        _host.Step();

        Assert.Equal(0, wallet.Listeners);
    }

    [Fact]
    public void CurrencyBar_DesignTextNoValidFormat_ReportsOnceAndShowsTheValueAlone()
    {
        using var log = new LogCapture();
        var wallet = Wallet(5f);
        // Only {0} and {1} are supplied, so index 2 makes the format invalid.
        var bar = Bar("{2} coins", useCurrencyLabel: true);

        bar.Initialize(wallet, null);
        // A second refresh, 5 + 1 = 6, which must fall back to the plain value without logging the
        // error again.
        wallet.ChangeCurrency("coins", 1f);

        Assert.Equal("6", bar.currencyText!.Text);
        Assert.Equal(1, log.Count(LogLevel.Error, "the label text \"{2} coins\" is no valid format"));
    }

    [Fact]
    public void CurrencyBar_UnknownIconNameOrNoIcon_HidesTheIconWithAWarningOrStillWorks()
    {
        using var log = new LogCapture();
        // The wallet used below has no entry for this id, so the label reads 0.
        var odd = new CurrencyData { Uid = "tickets", Title = "Tickets", FontSpriteName = "ticket", Icon = "icon_ticket" };
        var bar = Bar(currency: odd);

        bar.Initialize(Wallet(1f), null);

        Assert.False(bar.icon!.Enabled);
        Assert.Equal(1, log.Count(LogLevel.Warning, "currency 'tickets' names the icon 'icon_ticket'"));
        Assert.Equal("0", bar.currencyText!.Text);

        // Without an icon object the bar must skip the picture and still fill its label.
        var plain = CurrencyBar.Create(_canvas.Transform, Coins, withIcon: false);
        Assert.Null(plain.icon);
        plain.Initialize(Wallet(9f), null);
        Assert.Equal("9", plain.currencyText!.Text);
    }

    [Fact]
    public void CurrencyBar_WithoutACurrencyOrLabel_FailsNamingItsObject()
    {
        var noCurrency = CurrencyBar.Create(_canvas.Transform, null, name: "Wallet Bar");
        var error = Assert.Throws<InvalidOperationException>(() => noCurrency.Initialize(Wallet(1f), null));
        Assert.Contains("'Wallet Bar' has no currency", error.Message);

        var noLabel = CurrencyBar.Create(_canvas.Transform, Coins, name: "Label Bar");
        // Create supplies a label, so it is removed here before Initialize checks for it.
        noLabel.currencyText = null;
        error = Assert.Throws<InvalidOperationException>(() => noLabel.Initialize(Wallet(1f), null));
        Assert.Contains("'Label Bar' has no currencyText label", error.Message);
    }
}
