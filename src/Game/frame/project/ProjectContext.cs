/*
 * Startup happens in one pass of OnInjectStart: required fields are checked, three saved models
 * are requested from the save manager, then models and services are bound. These bindings supply
 * Inject fields elsewhere, such as the IKovalin that BootManager needs and the PlayerModel that
 * GameplayManager reads.
 */
using Engine.Core;
using Gameplay;
using Home;
using League;
using Zyq.ContextManagement;
using Zyq.Currency;
using Zyq.Kovalin;
using Zyq.Save;

namespace Project;

/// <summary>
/// The process-wide context, created once from the resource "ProjectContext" and kept across scene
/// loads. It loads the saved models and binds them with the process-wide services.
/// </summary>
public sealed class ProjectContext : InjectContext
{
    public const int TargetFrameRate = 60;

    public HalvexWrapper? halvexWrapper;
    public LeagueManager? leagueManager;
    public SaveManager? saveManager;
    public ArenaConfigData? arenaConfigData;

    protected override void OnInjectStart()
    {
        // Checked before any load is requested, so an unset field stops startup with an exception
        // naming it.
        var saves = Require(saveManager, nameof(saveManager));
        var league = Require(leagueManager, nameof(leagueManager));
        var publisher = Require(halvexWrapper, nameof(halvexWrapper));

        Time.TargetFrameRate = TargetFrameRate;

        var playerModel = new PlayerModel();
        saves.TryLoad(playerModel, found =>
        {
            if (!found)
            {
                playerModel.CreateNew();
            }
        }, "player");

        var currencyModel = new CurrencyModel();
        // With no callback, a missing currency save triggers no set-up here, unlike the player and
        // league.
        saves.TryLoad(currencyModel, null, "currencies");

        var leagueModel = new LeagueModel();
        saves.TryLoad(leagueModel, found =>
        {
            if (!found)
            {
                league.EnterLeague();
            }
        }, "league");

        Bind<SaveManager>(saves);
        Bind<ArenaConfigData>(Require(arenaConfigData, nameof(arenaConfigData)));
        InjectAndBind<LeagueManager>(league);
        InjectAndBind<PlayerModel>(playerModel);
        InjectAndBind<CurrencyModel>(currencyModel);
        InjectAndBind<LeagueModel>(leagueModel);
        // One instance serves successive matches, so its settings persist until overwritten;
        // GameplayManager.OnReady clears the previous result and winner.
        InstantiateAndBind<GameInfo>();

        var analytics = new AnalyticsManager();
        analytics.Register(publisher);
        analytics.Register(new AnalyticsServiceWrapper(logEnabled: true));
        InjectAndBind<IAnalyticsManager>(analytics);

        // The same object is registered with analytics above; it is bound by interface because
        // BootManager's field has that type.
        Bind<IKovalin>(publisher);
    }

    private T Require<T>(T? value, string field)
        where T : class =>
        value ?? throw new InvalidOperationException("ProjectContext on '" + Name + "' has no " + field + " set.");
}
