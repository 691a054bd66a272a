using System.Globalization;

namespace Zyq.UI;

/// <summary>
/// The texts of the whole numbers 0 to count - 1, made once up front, so a label that changes during play
/// (a timer, a counter, hit points) does not build a new string every time it changes. Numbers outside that
/// range are formatted when asked.
/// </summary>
public sealed class IndexedTexts
{
    private readonly string[] _texts;
    private readonly Func<int, string> _format;

    public IndexedTexts(int count, Func<int, string> format)
    {
        _format = format;
        _texts = new string[Math.Max(0, count)];
        for (var i = 0; i < _texts.Length; i++)
        {
            _texts[i] = format(i);
        }
    }

    /// <summary>The plain texts "0" to "count - 1", as the invariant culture writes them.</summary>
    public static IndexedTexts Numbers(int count) => new(count, static i => i.ToString(CultureInfo.InvariantCulture));

    /// <summary>How many texts were made up front.</summary>
    public int Count => _texts.Length;

    public string this[int value] => value >= 0 && value < _texts.Length ? _texts[value] : _format(value);
}
