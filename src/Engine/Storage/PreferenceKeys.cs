using System.Globalization;

namespace Engine.Storage;

/// <summary>The kind of value a preference key holds.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// The preference keys a program knows: each with its kind and, for numbers, the range of values it can use,
/// and the keys every written file holds. A <see cref="PreferenceStore"/> given these names every stored key
/// outside them before the file is written over.
/// </summary>
public sealed class PreferenceKeys
{
    private readonly Dictionary<string, Known> _known = new(StringComparer.Ordinal);
    private readonly List<string> _required = [];

    /// <summary>Keys that any file the program wrote holds; a stored file without one was not left as written.</summary>
    public IReadOnlyList<string> Required => _required;

    /// <summary>The known keys in the order they were added, for listings.</summary>
    public IEnumerable<string> Names => _known.Keys;

    public PreferenceKeys Int(string key, int min = int.MinValue, int max = int.MaxValue, bool required = false) =>
        Add(key, new Known(PreferenceKind.Int, min, max), required);

    public PreferenceKeys Float(string key, float min = float.MinValue, float max = float.MaxValue) =>
        Add(key, new Known(PreferenceKind.Float, min, max), required: false);

    public PreferenceKeys String(string key) => Add(key, new Known(PreferenceKind.String, 0, 0), required: false);

    public bool IsKnown(string key) => _known.ContainsKey(key);

    /// <summary>What is wrong with <paramref name="value"/> stored under <paramref name="key"/> as <paramref name="kind"/>, or null.</summary>
    public string? Check(string key, PreferenceKind kind, object value)
    {
        if (!_known.TryGetValue(key, out var known))
        {
            return "holds the unknown key '" + key + "'";
        }

        if (known.Kind != kind)
        {
            return "holds '" + key + "' as " + Describe(kind) + ", not " + Describe(known.Kind);
        }

        var number = value switch
        {
            int i => (double)i,
            float f => f,
            _ => double.NaN,
        };
        if (kind != PreferenceKind.String && (number < known.Min || number > known.Max))
        {
            return "holds '" + key + "' = " + Convert.ToString(value, CultureInfo.InvariantCulture) + ", outside "
                + known.Min.ToString(CultureInfo.InvariantCulture) + ".." + known.Max.ToString(CultureInfo.InvariantCulture);
        }

        return null;
    }

    private static string Describe(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "an integer",
        PreferenceKind.Float => "a number",
        _ => "a text",
    };

    private PreferenceKeys Add(string key, Known known, bool required)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!_known.TryAdd(key, known))
        {
            throw new ArgumentException("The preference key '" + key + "' is declared twice.", nameof(key));
        }

        if (required)
        {
            _required.Add(key);
        }

        return this;
    }

    private readonly record struct Known(PreferenceKind Kind, double Min, double Max);
}
