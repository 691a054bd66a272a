using Engine.Storage;
using Newtonsoft.Json.Linq;
using Zyq.Kovalin.Local;

namespace SocialSdk;

/// <summary>The operations of the social-network SDK the game uses.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete);

    void SetAdvertiserIdCollectionEnabled(bool enabled);

    void ActivateApp();
}

/// <summary>A local social-network SDK: writes every call it receives as a JSON line to analytics/social.jsonl.</summary>
public sealed class LocalSocialSdk(DataFolder? folder = null) : ISocialSdk
{
    public const string LogName = "social";

    private readonly JsonLinesLog _log = new(LogName, folder);

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        _log.Write(new JObject { ["call"] = "init" });
        onInitComplete();
    }

    public void SetAdvertiserIdCollectionEnabled(bool enabled) =>
        _log.Write(new JObject { ["call"] = "advertiser_id_collection", ["enabled"] = enabled });

    public void ActivateApp() => _log.Write(new JObject { ["call"] = "activate_app" });
}
