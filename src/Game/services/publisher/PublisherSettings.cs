using Engine.Core;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zyq.Kovalin;

/// <summary>
/// Deployment settings of the publisher services: the three server endpoints, the client id, the client
/// secret, and whether a headless run accepts the terms of service by itself. They come from the file
/// <see cref="FileName"/> in the data folder, and each environment variable that is set overrides the
/// file. None of them is written in the source; the secret is never logged and never written by the game.
/// </summary>
public sealed class PublisherSettings
{
    public const string FileName = "publisher.json";

    public const string ProductionServerVariable = "CAMPRUSH_PUBLISHER_PRODUCTION_SERVER";
    public const string StageServerVariable = "CAMPRUSH_PUBLISHER_STAGE_SERVER";
    public const string DevelopmentServerVariable = "CAMPRUSH_PUBLISHER_DEVELOPMENT_SERVER";
    public const string ClientIdVariable = "CAMPRUSH_PUBLISHER_CLIENT_ID";
    public const string ClientSecretVariable = "CAMPRUSH_PUBLISHER_CLIENT_SECRET";
    public const string AcceptTermsVariable = "CAMPRUSH_ACCEPT_TERMS";

    public string? ProductionServer { get; init; }

    public string? StageServer { get; init; }

    public string? DevelopmentServer { get; init; }

    public string? ClientId { get; init; }

    /// <summary>The client secret. Never log it, show it or write it anywhere.</summary>
    public string? ClientSecret { get; init; }

    /// <summary>Headless runs (no terms screen) accept the terms of service by themselves.</summary>
    public bool AcceptTermsWhenHeadless { get; init; }

    /// <summary>
    /// Reads the settings file of <paramref name="folder"/> (when there is one) and the environment. A file
    /// that cannot be read is reported and ignored.
    /// </summary>
    public static PublisherSettings Load(DataFolder? folder = null, Func<string, string?>? environment = null)
    {
        folder ??= PersistentStorage.Data;
        environment ??= System.Environment.GetEnvironmentVariable;
        var file = ReadFile(folder);

        return new PublisherSettings
        {
            ProductionServer = Pick(environment(ProductionServerVariable), file, "ProductionServer"),
            StageServer = Pick(environment(StageServerVariable), file, "StageServer"),
            DevelopmentServer = Pick(environment(DevelopmentServerVariable), file, "DevelopmentServer"),
            ClientId = Pick(environment(ClientIdVariable), file, "ClientId"),
            ClientSecret = Pick(environment(ClientSecretVariable), file, "ClientSecret"),
            AcceptTermsWhenHeadless = IsTrue(Pick(environment(AcceptTermsVariable), file, "AcceptTermsWhenHeadless")),
        };
    }

    /// <summary>The server of <paramref name="environment"/>; null when it is not configured.</summary>
    public string? GetServerEndpoint(Environment environment) => environment switch
    {
        Environment.Production => ProductionServer,
        Environment.Stage => StageServer,
        Environment.Development => DevelopmentServer,
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "No server endpoint for this environment."),
    };

    public static string GetDistributionChannel(Platform platform) => platform switch
    {
        Platform.Apple => "Apple",
        Platform.Android => "GooglePlay",
        _ => throw new ArgumentOutOfRangeException(nameof(platform), platform, "No distribution channel for this platform."),
    };

    /// <summary>Says which settings are present, never their secret value.</summary>
    public override string ToString() =>
        "PublisherSettings(ClientId " + (string.IsNullOrEmpty(ClientId) ? "unset" : "set") + ", ClientSecret "
        + (string.IsNullOrEmpty(ClientSecret) ? "unset" : "set") + ")";

    private static JObject? ReadFile(DataFolder folder)
    {
        string text;
        try
        {
            if (!folder.TryReadAllText(FileName, out text))
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Publisher settings file " + folder.GetFullPath(FileName) + " cannot be read (" + (e is UnusableFileException u ? "it " + u.Problem : e.GetType().Name)
                + "); using the environment only.");
            return null;
        }

        try
        {
            return Zyq.Data.StrictJson.Parse(text) as JObject ?? throw new JsonReaderException("the file does not hold a JSON object");
        }
        catch (JsonReaderException e)
        {
            // The reader's message quotes no value of the file, only where it broke (or which key is repeated).
            Debug.LogError("Publisher settings file " + folder.GetFullPath(FileName) + " is not a JSON object of distinct keys (line "
                + e.LineNumber + ", position " + e.LinePosition + (e.Message.Contains("already exists", StringComparison.Ordinal) ? ", a key given twice" : string.Empty)
                + "); using the environment only.");
            return null;
        }
    }

    private static string? Pick(string? fromEnvironment, JObject? file, string key)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        return file?[key] is JValue { Type: JTokenType.String or JTokenType.Boolean } value ? Convert.ToString(value.Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    private static bool IsTrue(string? value) =>
        value != null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("yes", StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// Present as a runtime service when the run's input is scripted (the autoplayer, a replayed recording): that input
/// answers the terms screen as a person does, in the window and headless alike, so the headless acceptance setting
/// stands aside and the run takes the same frames in both hosts (and a recording made in one replays in the other).
/// </summary>
public sealed class TermsAnsweredByInput;
