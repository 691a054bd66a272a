/*
 * Sets out the publisher services the game sees and the ads and purchase providers behind them.
 * HalvexWrapper implements IKovalin and, once its session has signed a player in, chooses for ads
 * and for purchases between a provider that forwards to an SDK service built on that session and a
 * disabled one that answers by itself. Callers therefore use the same interface whichever way
 * adsEnabled and iapEnabled are set. Purchase results come back through callbacks, which both
 * purchase providers run before the call returns.
 */
using Halvex;

namespace Zyq.Kovalin;

/// <summary>Which publisher server the session talks to.</summary>
public enum Environment
{
    /// <summary>
    /// Inside this namespace the plain name Environment binds to this enum, so the framework's
    /// class has to be written System.Environment.
    /// </summary>
    Production = 0,
    Stage = 1,
    Development = 2,
}

public enum Platform
{
    Apple = 0,
    /// <summary>
    /// The wrapper passes this constant to PublisherSettings.GetDistributionChannel whatever system
    /// it runs on, so it selects a channel and does not report the running platform.
    /// </summary>
    Android = 1,
}

/// <summary>How much the publisher wrapper logs of its own.</summary>
public enum LogLevel
{
    /// <summary>
    /// The wrapper tests these with &gt;= Minimal, so the values must keep rising with the amount
    /// logged: Full (2) also passes the Minimal (1) test, None (0) does not.
    /// </summary>
    None = 0,
    Minimal = 1,
    Full = 2,
}

/// <summary>The publisher services as the game sees them.</summary>
public interface IKovalin
{
    /// <summary>
    /// In the wrapper onComplete must not be null. It runs only after the tracking and social SDK
    /// steps and once the session has a player; on the launch that shows the terms, acceptance
    /// comes before all of these.
    /// </summary>
    void Initialize(Action onComplete);

    /// <summary>The signed-in player's customer id; null without a session or player.</summary>
    string? CustomerId { get; }

    /// <summary>
    /// Null until the session has signed a player in, as is IapProvider; read both after Initialize
    /// has completed.
    /// </summary>
    IAdsProvider? AdsProvider { get; }

    IIapProvider? IapProvider { get; }
}

public interface IAdsProvider
{
    void AddPlacement(string placementId);

    bool Show(string placementId);

    void SetRewardResultHandler(Action<string, bool> handler);

    /// <summary>
    /// The forwarding provider's service keeps one handler, so a second call replaces the first
    /// instead of adding to it. The same holds for the reward handler.
    /// </summary>
    void SetStateChangedHandler(Action<string, AdState> handler);

    AdState GetState(string placementId);
}

/// <summary>Forwards every ads call to the SDK's ads service.</summary>
public sealed class HalvexAdsProvider : IAdsProvider
{
    private readonly HalvexAdsService _ads;

    public HalvexAdsProvider(HalvexSession session)
    {
        _ads = new HalvexAdsService(session);
        // Logged each time the provider is built, whatever the wrapper's logLevel is.
        Engine.Core.Debug.LogError("[ADS] Only the publisher's own network's ads can be served: the SDK's ads add-on package is missing.");
    }

    public void AddPlacement(string placementId) => _ads.AddPlacement(placementId);

    public bool Show(string placementId) => _ads.Show(placementId);

    public void SetRewardResultHandler(Action<string, bool> handler) => _ads.SetRewardResultHandler(handler);

    public void SetStateChangedHandler(Action<string, AdState> handler) => _ads.SetStateChangedHandler(handler);

    public AdState GetState(string placementId) => _ads.GetState(placementId);
}

/// <summary>Ads switched off: nothing is ever shown.</summary>
public sealed class DisabledAdsProvider : IAdsProvider
{
    public void AddPlacement(string placementId)
    {
    }

    public bool Show(string placementId) => false;

    public void SetRewardResultHandler(Action<string, bool> handler)
    {
    }

    public void SetStateChangedHandler(Action<string, AdState> handler)
    {
    }

    /// <summary>
    /// Failed is also what the local ads service answers, so a caller polling for Ready sees the
    /// same result with ads on or off.
    /// </summary>
    public AdState GetState(string placementId) => AdState.Failed;
}

public interface IIapProvider
{
    /// <summary>
    /// Any state the callbacks rely on must be set before calling, because successCallback can run
    /// before this returns.
    /// </summary>
    void Initialize(Action successCallback, Action<BillingErrorCode, string?> errorCallback, Action<HalvexPurchase> pendingPurchaseSuccessCallback);

    void RefreshCatalog(Action successCallback, Action<BillingErrorCode, string?> errorCallback);

    IReadOnlyList<HalvexProduct> GetProducts();

    void RestorePurchases(Action successCallback, Action<BillingErrorCode, string?> errorCallback);

    void Purchase(HalvexProduct product, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback);

    void Purchase(HalvexProduct product, PurchaseMetadata metadata, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback);

    /// <summary>
    /// A bare null as second argument fits both this overload and the metadata one and will not
    /// compile; use the three-argument overload when there is nothing to add.
    /// </summary>
    void Purchase(HalvexProduct product, IReadOnlyDictionary<string, string> properties, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback);

    IReadOnlyList<HalvexProduct> GetSubscriptions();

    IReadOnlyList<HalvexProduct> GetConsumables();

    IReadOnlyList<HalvexProduct> GetUsedConsumables();

    IReadOnlyList<HalvexProduct> GetNonConsumables();
}

/// <summary>Forwards every purchase call to the SDK's billing service for the session.</summary>
public sealed class HalvexIapProvider(HalvexSession session) : IIapProvider
{
    private readonly HalvexBillingService _billing = new(session);

    public void Initialize(Action successCallback, Action<BillingErrorCode, string?> errorCallback, Action<HalvexPurchase> pendingPurchaseSuccessCallback) =>
        _billing.Initialize(successCallback, errorCallback, pendingPurchaseSuccessCallback);

    public void RefreshCatalog(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => _billing.RefreshCatalog(successCallback, errorCallback);

    public IReadOnlyList<HalvexProduct> GetProducts() => _billing.GetProducts();

    public void RestorePurchases(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => _billing.RestorePurchases(successCallback, errorCallback);

    /// <summary>
    /// The three overloads meet in one billing call, with null for whatever was not given; metadata
    /// and properties are never sent together.
    /// </summary>
    public void Purchase(HalvexProduct product, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        _billing.Purchase(product, null, null, purchaseSuccessCallback, purchaseErrorCallback);

    public void Purchase(HalvexProduct product, PurchaseMetadata metadata, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        _billing.Purchase(product, metadata, null, purchaseSuccessCallback, purchaseErrorCallback);

    public void Purchase(HalvexProduct product, IReadOnlyDictionary<string, string> properties, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        _billing.Purchase(product, null, properties, purchaseSuccessCallback, purchaseErrorCallback);

    /// <summary>
    /// This list and the three below are fixed as empty and do not consult the billing service, so
    /// products returned by GetProducts would not show up in them.
    /// </summary>
    public IReadOnlyList<HalvexProduct> GetSubscriptions() => [];

    public IReadOnlyList<HalvexProduct> GetConsumables() => [];

    public IReadOnlyList<HalvexProduct> GetUsedConsumables() => [];

    public IReadOnlyList<HalvexProduct> GetNonConsumables() => [];
}

/// <summary>Purchases switched off: set-up calls succeed at once, every purchase fails, every list is empty.</summary>
public sealed class DisabledIapProvider : IIapProvider
{
    public void Initialize(Action successCallback, Action<BillingErrorCode, string?> errorCallback, Action<HalvexPurchase> pendingPurchaseSuccessCallback) => successCallback();

    public void RefreshCatalog(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => successCallback();

    public IReadOnlyList<HalvexProduct> GetProducts() => [];

    public void RestorePurchases(Action successCallback, Action<BillingErrorCode, string?> errorCallback) => successCallback();

    /// <summary>
    /// The error text is null here, while the local billing service sends StoreUnavailable with a
    /// message, so error handlers must accept both.
    /// </summary>
    public void Purchase(HalvexProduct product, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        purchaseErrorCallback(BillingErrorCode.OtherError, null);

    public void Purchase(HalvexProduct product, PurchaseMetadata metadata, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        purchaseErrorCallback(BillingErrorCode.OtherError, null);

    public void Purchase(HalvexProduct product, IReadOnlyDictionary<string, string> properties, Action<HalvexPurchase> purchaseSuccessCallback, Action<BillingErrorCode, string?> purchaseErrorCallback) =>
        purchaseErrorCallback(BillingErrorCode.OtherError, null);

    public IReadOnlyList<HalvexProduct> GetSubscriptions() => [];

    public IReadOnlyList<HalvexProduct> GetConsumables() => [];

    public IReadOnlyList<HalvexProduct> GetUsedConsumables() => [];

    public IReadOnlyList<HalvexProduct> GetNonConsumables() => [];
}

/// <summary>Asks the player for tracking authorization; declared for other games of the services layer.</summary>
public interface ITrackingAuthorization
{
    /// <summary>
    /// The callback carries no answer, so an implementer has to expose the outcome some other way.
    /// HalvexWrapper does not implement this; it runs its own tracking step.
    /// </summary>
    void RequestAuthorization(Action onComplete);
}
