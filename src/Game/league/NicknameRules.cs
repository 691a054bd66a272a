using System.Globalization;

namespace League;

/// <summary>
/// What a nickname may be before it is stored: the typed text trimmed, not empty, at most
/// <see cref="MaxLength"/> characters, and free of control and invisible formatting characters (which
/// would break the one-name-per-row layout or hide what the name really says).
/// </summary>
public static class NicknameRules
{
    public const int MaxLength = 16;

    public const string EmptyReason = "Enter a name.";

    public static readonly string TooLongReason = "Names can be at most " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters.";

    public const string ControlReason = "Names cannot hold control characters.";

    /// <summary>The name to store, or none and the reason it is refused.</summary>
    public static bool TryNormalize(string? typed, out string nickname, out string reason)
    {
        var text = typed ?? string.Empty;
        nickname = string.Empty;
        reason = string.Empty;

        // Checked before trimming, so a tab or line break at either end is refused rather than quietly dropped.
        foreach (var c in text)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                reason = ControlReason;
                return false;
            }
        }

        nickname = text.Trim();
        if (nickname.Length == 0)
        {
            reason = EmptyReason;
            return false;
        }

        // Counted in text elements, so a name of accented or combined letters is measured as it reads.
        if (new StringInfo(nickname).LengthInTextElements > MaxLength)
        {
            reason = TooLongReason;
            nickname = string.Empty;
            return false;
        }

        return true;
    }
}
