using System.Globalization;
using Engine.Core;
using Newtonsoft.Json;
using Zyq.Data;

namespace League;

/// <summary>The avatars and nicknames opponents are made of.</summary>
[ContentAsset]
public sealed class PlayerProfileData : IValidatedAsset
{
    [JsonProperty("avatars", Required = Required.Always)]
    private string[] avatars = [];

    [JsonProperty("nicknames", Required = Required.Always)]
    private TextAsset nicknames = null!;

    private string[]? nicknameList;

    /// <summary>Names of the avatar pictures.</summary>
    public IReadOnlyList<string> Avatars => avatars;

    /// <summary>One nickname per line of the text asset; an empty line is an empty nickname.</summary>
    public IReadOnlyList<string> Nicknames => nicknameList ??= SplitLines(nicknames.Text);

    /// <summary>A random avatar and a random nickname.</summary>
    public PlayerProfileInfo GetRandom()
    {
        var list = Nicknames;
        var avatarIndex = GameRandom.Range(0, avatars.Length);
        var nickname = list[GameRandom.Range(0, list.Count)];
        return new PlayerProfileInfo(avatars[avatarIndex], nickname, avatarIndex);
    }

    /// <summary>
    /// The avatar at <paramref name="avatarIndex"/>; none (and a warning) for an index outside the list, as a
    /// saved row can hold after the avatar list got shorter.
    /// </summary>
    public string? GetAvatar(int avatarIndex)
    {
        if (avatarIndex >= 0 && avatarIndex < avatars.Length)
        {
            return avatars[avatarIndex];
        }

        Debug.LogWarning("Avatar index " + avatarIndex + " is outside the " + avatars.Length + " avatars of the player profiles; showing no avatar.");
        return null;
    }

    public void Validate(AssetValidation validation)
    {
        validation.Check(avatars.Length > 0, "avatars", "needs at least one avatar");
        for (var i = 0; i < avatars.Length; i++)
        {
            validation.Check(!string.IsNullOrWhiteSpace(avatars[i]), "avatars[" + i.ToString(CultureInfo.InvariantCulture) + "]", "must name a picture");
        }

        validation.Check(nicknames != null && nicknames.Text.Length > 0, "nicknames", "the nickname text is empty");
    }

    internal static string[] SplitLines(string text) => text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
}

/// <summary>The simulated table size and the trophies a won match earns.</summary>
[ContentAsset]
public sealed class LeagueConfigData : IValidatedAsset
{
    [JsonProperty("trophyProgression", Required = Required.Always)]
    private TrophyRewardData[] trophyProgression = [];

    /// <summary>Lowest table size (included).</summary>
    [JsonProperty(Required = Required.Always)]
    [System.ComponentModel.DataAnnotations.Range(0, MaxTableSize)]
    public int MinParticipants { get; set; }

    /// <summary>The largest simulated table that is accepted.</summary>
    public const int MaxTableSize = 100_000;

    /// <summary>Highest table size (excluded).</summary>
    [JsonProperty(Required = Required.Always)]
    [System.ComponentModel.DataAnnotations.Range(0, MaxTableSize)]
    public int MaxParticipants { get; set; }

    public IReadOnlyList<TrophyRewardData> TrophyProgression => trophyProgression;

    /// <summary>How badly a camp was damaged: 1 - hp / maxHp; 0, with a warning, when maxHp is not above 0.</summary>
    public static float GetCampDamage(float hp, float maxHp)
    {
        if (!(maxHp > 0f))
        {
            Debug.LogWarning("Camp damage needs a maximum hp above 0, got " + maxHp.ToString(CultureInfo.InvariantCulture)
                + " (hp " + hp.ToString(CultureInfo.InvariantCulture) + "); counting it as no damage.");
            return 0f;
        }

        return 1f - (hp / maxHp);
    }

    /// <summary>
    /// Trophies for a damage fraction: the quantity of the last row whose threshold is reached, 0 when none is.
    /// </summary>
    public int GetTrophies(float damage)
    {
        var trophies = 0;
        foreach (var row in trophyProgression)
        {
            if (damage >= row.Progress)
            {
                trophies = row.Quantity;
            }
        }

        return trophies;
    }

    /// <summary>Trophies earned by damaging a losing camp down to <paramref name="hp"/> of <paramref name="maxHp"/>.</summary>
    public int GetTrophies(float hp, float maxHp) => GetTrophies(GetCampDamage(hp, maxHp));

    public void Validate(AssetValidation validation)
    {
        validation.Check(MinParticipants > LeagueManager.EntryCount, nameof(MinParticipants),
            "must be above " + LeagueManager.EntryCount + " so every starting rank is 1 or more, is " + MinParticipants);
        validation.Check(MaxParticipants > MinParticipants, nameof(MaxParticipants),
            "must be above MinParticipants (" + MinParticipants + ") since it is excluded, is " + MaxParticipants);
        for (var i = 0; i < trophyProgression.Length; i++)
        {
            var field = "trophyProgression[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var row = trophyProgression[i];
            if (!validation.Check(row != null, field, "the row is missing"))
            {
                continue;
            }

            validation.Check(row!.Progress is >= 0f and <= 1f, field + ".Progress", "must be between 0 and 1, is " + row.Progress.ToString(CultureInfo.InvariantCulture));
            validation.Check(row.Quantity >= 0, field + ".Quantity", "must not be negative, is " + row.Quantity);
            if (i > 0 && trophyProgression[i - 1] is { } previous)
            {
                validation.Check(row.Progress >= previous.Progress, field + ".Progress",
                    "rows must come in ascending Progress (" + row.Progress.ToString(CultureInfo.InvariantCulture) + " after " + previous.Progress.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }
}

/// <summary>Trophies earned when the losing camp's damage reaches <see cref="Progress"/>.</summary>
public sealed class TrophyRewardData
{
    [JsonProperty(Required = Required.Always)]
    public float Progress { get; set; }

    [JsonProperty(Required = Required.Always)]
    public int Quantity { get; set; }
}
