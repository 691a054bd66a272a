namespace Engine.Core;

/// <summary>Helpers for quoting outside values in messages, so a huge bad value never makes a huge log line.</summary>
public static class LogText
{
    /// <summary>How many characters of an outside value a message quotes before it cuts it off.</summary>
    public const int QuotedLength = 40;

    /// <summary>
    /// The value as it stands when it is short, otherwise its first <see cref="QuotedLength"/> characters and "..."
    /// (followed by its whole length when <paramref name="sayLength"/> is set).
    /// </summary>
    public static string Shorten(string text, bool sayLength = false) =>
        text.Length <= QuotedLength ? text : text[..QuotedLength] + "..." + (sayLength ? " (" + text.Length + " characters)" : string.Empty);
}
