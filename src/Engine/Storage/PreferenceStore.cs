using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// A key-value store of integers, floats and strings kept as one JSON file in the data folder. A key holds
/// one value of one kind; setting it with another kind replaces it. Every change is written through at
/// once (atomically, see <see cref="DataFolder.WriteAllText"/>); setting a key to the value it already has
/// writes nothing. A write that fails is logged with the file's path and the error, and the value is kept in
/// memory. A file that cannot be read as a store (not JSON, a duplicate key, a value of the wrong kind, not a
/// regular file, too large) is logged, kept beside with a suffix, and the store starts empty. With
/// <see cref="PreferenceKeys"/> given, a file that holds a key the game does not know, a value outside its key's
/// range, or lacks a key every written file has, is loaded as far as it can be used, named in a warning, and a
/// copy of it is kept beside before the first write replaces it.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file name of the store inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private const string IntsKey = "ints";
    private const string FloatsKey = "floats";
    private const string StringsKey = "strings";

    private readonly DataFolder _folder;
    private readonly string _fileName;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly PreferenceKeys? _keys;
    private bool _writeFailing;
    private bool _keepFileAsItIs;
    private string? _copyBeforeWrite;
    private readonly HashSet<string> _sectionsRead = new(StringComparer.Ordinal);

    public PreferenceStore(DataFolder folder, string fileName = FileName, PreferenceKeys? keys = null)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _fileName = fileName;
        _keys = keys;
        Load();
    }

    /// <summary>The absolute path of the store's file.</summary>
    public string FilePath => _folder.GetFullPath(_fileName);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        Write();
    }

    /// <summary>Stores a float. Only finite values can be kept in the JSON file, so NaN and infinities are refused
    /// before anything changes.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Preference '" + key + "' must be a finite number, got " + value + ".");
        }

        if (_floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        Write();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        Write();
    }

    /// <summary>
    /// Keeps a copy of the stored file, as it is now, before the next write replaces it, for a caller about to
    /// drop a stored value it cannot use; <paramref name="reason"/> goes into the log. Nothing when there is no file.
    /// </summary>
    public void KeepCopyBeforeNextWrite(string reason)
    {
        if (_copyBeforeWrite == null && _folder.FileExists(_fileName))
        {
            _copyBeforeWrite = reason;
        }
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key))
        {
            Write();
        }
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        Write();
    }

    private void Load()
    {
        string text;
        try
        {
            if (!_folder.TryReadAllText(_fileName, out text))
            {
                return;
            }
        }
        catch (UnusableFileException e)
        {
            SetAside(e.Problem);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepFileAsItIs("cannot be read (" + e.Message + ")");
            return;
        }

        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside("is not a valid preference store (" + e.Message + ")");
            return;
        }

        CheckKeys();
    }

    /// <summary>Moves a file that cannot be used at all out of the way; the store starts empty.</summary>
    private void SetAside(string why)
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        string keptAs;
        try
        {
            keptAs = _folder.MoveAside(_fileName, ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            KeepFileAsItIs(why + " and could not be moved aside (" + moveError.Message + ")");
            return;
        }

        Debug.LogError("Preferences file " + FilePath + " " + why + "; kept it as " + _folder.GetFullPath(keptAs) + " and starting with no preferences.");
    }

    /// <summary>
    /// Compares what was loaded with the known keys: values out of range are dropped (their defaults apply), and
    /// any unknown, dropped or missing key means a copy of the file is kept before it is first written over.
    /// </summary>
    private void CheckKeys()
    {
        if (_keys == null)
        {
            return;
        }

        var problems = new List<string>();
        foreach (var section in (ReadOnlySpan<string>)[IntsKey, FloatsKey, StringsKey])
        {
            if (!_sectionsRead.Contains(section))
            {
                problems.Add("lacks the section '" + section + "'");
            }
        }

        CheckSection(_ints, PreferenceKind.Int, problems);
        CheckSection(_floats, PreferenceKind.Float, problems);
        CheckSection(_strings, PreferenceKind.String, problems);
        foreach (var required in _keys.Required)
        {
            if (!HasKey(required))
            {
                problems.Add("lacks the key '" + required + "'");
            }
        }

        if (problems.Count == 0)
        {
            return;
        }

        _copyBeforeWrite = string.Join("; ", problems);
        Debug.LogWarning("Preferences file " + FilePath + ": " + _copyBeforeWrite
            + ". The rest is used; a copy of the file is kept beside it before it is next written.");
    }

    private void CheckSection<T>(Dictionary<string, T> section, PreferenceKind kind, List<string> problems)
        where T : notnull
    {
        List<string>? dropped = null;
        foreach (var (key, value) in section)
        {
            var problem = _keys!.Check(key, kind, value);
            if (problem != null)
            {
                problems.Add(problem);
                if (_keys.IsKnown(key))
                {
                    (dropped ??= []).Add(key);
                }
            }
        }

        if (dropped != null)
        {
            foreach (var key in dropped)
            {
                section.Remove(key);
            }
        }
    }

    /// <summary>A stored file that could not be read or set aside is never written over: this run's preferences stay in memory.</summary>
    private void KeepFileAsItIs(string why)
    {
        _keepFileAsItIs = true;
        Debug.LogError("Preferences file " + FilePath + " " + why + "; it is left as it is, and this run's preferences are kept in memory only.");
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
            ?? throw new FormatException("the file does not hold a JSON object");
        foreach (var (name, node) in root)
        {
            if (node is not JsonObject section)
            {
                throw new FormatException("'" + name + "' is not an object");
            }

            _sectionsRead.Add(name);

            foreach (var (key, value) in section)
            {
                if (value is null)
                {
                    throw new FormatException("'" + name + "." + key + "' is null");
                }

                switch (name)
                {
                    case IntsKey:
                        if (value is not JsonValue whole || !whole.TryGetValue<int>(out var number32))
                        {
                            throw new FormatException("'" + name + "." + key + "' is " + LogText.Shorten(value.ToJsonString()) + ", not a 32-bit whole number");
                        }

                        _ints[key] = number32;
                        break;
                    case FloatsKey:
                        if (value is not JsonValue real || !real.TryGetValue<double>(out var number))
                        {
                            throw new FormatException("'" + name + "." + key + "' is " + LogText.Shorten(value.ToJsonString()) + ", not a number");
                        }

                        if (!double.IsFinite(number) || !float.IsFinite((float)number))
                        {
                            throw new FormatException("'" + name + "." + key + "' is " + value.ToJsonString() + ", not a finite 32-bit number");
                        }

                        _floats[key] = (float)number;
                        break;
                    case StringsKey:
                        if (value is not JsonValue textValue || !textValue.TryGetValue<string>(out var words))
                        {
                            throw new FormatException("'" + name + "." + key + "' is " + LogText.Shorten(value.ToJsonString()) + ", not a text");
                        }

                        _strings[key] = words;
                        break;
                    default:
                        throw new FormatException("unknown section '" + name + "'");
                }
            }
        }
    }

    private void Write()
    {
        if (_keepFileAsItIs || !KeepCopyBeforeWrite())
        {
            return;
        }

        var root = new JsonObject
        {
            [IntsKey] = Section(_ints, v => JsonValue.Create(v)),
            [FloatsKey] = Section(_floats, v => JsonValue.Create(v)),
            [StringsKey] = Section(_strings, v => JsonValue.Create(v)),
        };
        try
        {
            _folder.WriteAllText(_fileName, root.ToJsonString());
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and every later change tries the file again; one message per run of failures.
            if (!_writeFailing)
            {
                _writeFailing = true;
                Debug.LogError("Could not write preferences file " + FilePath + ": " + e.Message
                    + "; preferences are kept in memory and written when the file can be written again.");
            }
        }
    }

    /// <summary>Keeps a copy of a file with unknown, dropped or missing keys before the first write replaces it;
    /// false (nothing may be written) when the copy cannot be made.</summary>
    private bool KeepCopyBeforeWrite()
    {
        if (_copyBeforeWrite == null)
        {
            return true;
        }

        try
        {
            var kept = _folder.CopyAside(_fileName, ".kept-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
            Debug.LogWarning("Kept the previous preferences file as " + _folder.GetFullPath(kept) + " (it " + _copyBeforeWrite + ").");
            _copyBeforeWrite = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepFileAsItIs("could not be copied aside before writing (" + e.Message + ")");
            return false;
        }
    }


    private static JsonObject Section<T>(Dictionary<string, T> values, Func<T, JsonNode?> toNode)
    {
        var section = new JsonObject();
        foreach (var (key, value) in values)
        {
            section[key] = toNode(value);
        }

        return section;
    }
}
