using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zyq.Data;

namespace Game.Startup;

/// <summary>
/// The authored data assets, loaded once at start-up from a content folder. Each content/*.json file is
/// one object whose keys are asset type names (classes marked <see cref="ContentAssetAttribute"/>), each
/// holding an array of assets; every asset has an "Id", unique across all content. A member whose type is
/// an asset type holds the id of the asset it refers to. Each content/*.txt file is a <see cref="TextAsset"/>
/// named after the file. Anything that breaks a rule (bad JSON, an unknown type, field or id, a wrong
/// value type, a reference cycle, a failed asset check) makes <see cref="Load"/> throw a
/// <see cref="ContentException"/> listing every problem with its file, field and reason. So do a key or an
/// asset-type array given twice in one object, a fractional or out-of-range whole number, a number that is not
/// finite, a value outside a member's <see cref="RangeAttribute"/>, and a file that is not a regular file or is
/// larger than <see cref="MaxFileBytes"/>.
/// </summary>
public sealed class ContentDatabase : IContentLookup
{
    public const string IdKey = "Id";

    /// <summary>The largest content file read; content is small, and a larger file is refused rather than read whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The largest size of an authored decimal number; anything beyond is taken for a slip.</summary>
    public const double MaxMagnitude = StrictJson.AuthoredMagnitude;

    /// <summary>The longest asset id.</summary>
    public const int MaxIdLength = 100;

    private readonly Dictionary<string, Type> _types;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Entry> _order = [];
    private readonly List<ContentProblem> _problems = [];
    private readonly JsonSerializer _serializer;

    private ContentDatabase(string folder, Dictionary<string, Type> types)
    {
        Folder = folder;
        _types = types;
        _serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            MissingMemberHandling = MissingMemberHandling.Error,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            TypeNameHandling = TypeNameHandling.None,
            Culture = CultureInfo.InvariantCulture,
            DateParseHandling = DateParseHandling.None,
            Converters = { new AssetReferenceConverter(this), StrictJson.NumbersWithin(MaxMagnitude) },
        });
    }

    /// <summary>The folder the content was loaded from.</summary>
    public string Folder { get; }

    /// <summary>The content folder copied next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads the content folder next to the executable.</summary>
    public static ContentDatabase LoadDefault() => Load(DefaultFolder);

    /// <summary>
    /// Loads every asset of <paramref name="folder"/>. Asset types are the marked classes of the game and
    /// of <paramref name="extraAssemblies"/>.
    /// </summary>
    public static ContentDatabase Load(string folder, params Assembly[] extraAssemblies)
    {
        var database = new ContentDatabase(Path.GetFullPath(folder), FindAssetTypes(extraAssemblies));
        database.LoadAll();
        if (database._problems.Count > 0)
        {
            throw new ContentException(database._problems);
        }

        return database;
    }

    /// <summary>The asset of type <typeparamref name="T"/> with this id; throws naming the id when there is none.</summary>
    public T Get<T>(string id)
        where T : class
    {
        if (TryGet<T>(id, out var asset))
        {
            return asset;
        }

        throw new MissingContentException(_entries.TryGetValue(id, out var other)
            ? "Content asset '" + id + "' is a " + other.Type.Name + ", not a " + typeof(T).Name + " (" + other.File + ")."
            : "There is no content asset '" + id + "' of type " + typeof(T).Name + " in " + Folder + ".");
    }

    public bool TryGet<T>(string id, out T asset)
        where T : class
    {
        if (_entries.TryGetValue(id, out var entry) && entry.Asset is T typed)
        {
            asset = typed;
            return true;
        }

        asset = null!;
        return false;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> (or derived), in load order.</summary>
    public List<T> GetAll<T>()
        where T : class
    {
        var all = new List<T>();
        foreach (var entry in _order)
        {
            if (entry.Asset is T typed)
            {
                all.Add(typed);
            }
        }

        return all;
    }

    /// <summary>
    /// Runs <paramref name="check"/> over every asset of type <typeparamref name="T"/>, for rules that need
    /// more than the content itself (such as the templates registered from it), and throws a
    /// <see cref="ContentException"/> listing every problem found, each naming file, asset and field.
    /// </summary>
    public void CheckAll<T>(Action<T, AssetValidation> check)
        where T : class
    {
        var problems = new List<ContentProblem>();
        foreach (var entry in _order)
        {
            if (entry.Asset is T typed)
            {
                check(typed, new AssetValidation(problems, entry.File, entry.Label, FindLoaded));
            }
        }

        if (problems.Count > 0)
        {
            throw new ContentException(problems);
        }
    }

    /// <summary>
    /// Throws a <see cref="ContentException"/> naming every asset of <paramref name="required"/> that is missing or
    /// of another type, so start-up stops with the list instead of failing later where the asset is first used.
    /// </summary>
    public void CheckRequired(params (Type Type, string Id)[] required)
    {
        var problems = new List<ContentProblem>();
        foreach (var (type, id) in required)
        {
            if (!_entries.TryGetValue(id, out var entry) || entry.Asset == null)
            {
                problems.Add(new ContentProblem(Label(Folder), type.Name + " '" + id + "'", string.Empty, "is missing; the game needs it"));
            }
            else if (!type.IsInstanceOfType(entry.Asset))
            {
                problems.Add(new ContentProblem(entry.File, entry.Label, string.Empty, "the game needs '" + id + "' to be a " + type.Name));
            }
        }

        if (problems.Count > 0)
        {
            throw new ContentException(problems);
        }
    }

    /// <summary>The id an asset was loaded under.</summary>
    public string GetId(object asset)
    {
        foreach (var entry in _order)
        {
            if (ReferenceEquals(entry.Asset, asset))
            {
                return entry.Id;
            }
        }

        throw new KeyNotFoundException(asset + " is not an asset of " + Folder + ".");
    }

    private static Dictionary<string, Type> FindAssetTypes(Assembly[] extraAssemblies)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assemblies = new List<Assembly> { typeof(ContentDatabase).Assembly };
        assemblies.AddRange(extraAssemblies.Where(a => !assemblies.Contains(a)));
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.GetCustomAttribute<ContentAssetAttribute>() == null)
                {
                    continue;
                }

                if (types.TryGetValue(type.Name, out var clash))
                {
                    throw new InvalidOperationException("Two content asset types are named '" + type.Name + "': " + clash.FullName + " and " + type.FullName + ".");
                }

                types.Add(type.Name, type);
            }
        }

        return types;
    }

    private void LoadAll()
    {
        if (!Directory.Exists(Folder))
        {
            _problems.Add(new ContentProblem(Folder, string.Empty, string.Empty, "the content folder does not exist"));
            return;
        }

        foreach (var path in Directory.GetFiles(Folder, "*.txt").Order(StringComparer.Ordinal))
        {
            if (TryReadText(path) is { } text)
            {
                var name = Path.GetFileNameWithoutExtension(path);
                Add(new Entry(name, typeof(TextAsset), Label(path), null) { Asset = new TextAsset(name, text) });
            }
        }

        foreach (var path in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal))
        {
            ReadFile(path);
        }

        foreach (var entry in _order)
        {
            Resolve(entry);
        }

        foreach (var entry in _order)
        {
            if (entry.Asset != null)
            {
                Validate(entry);
            }
        }
    }

    /// <summary>The text of a content file, or null with the problem recorded when it cannot be used.</summary>
    private string? TryReadText(string path)
    {
        try
        {
            return StoredFile.ReadAllText(path, MaxFileBytes);
        }
        catch (UnusableFileException e)
        {
            _problems.Add(new ContentProblem(Label(path), string.Empty, string.Empty, "the file " + e.Problem));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problems.Add(new ContentProblem(Label(path), string.Empty, string.Empty, "the file cannot be read: " + e.Message));
        }

        return null;
    }

    private string Label(string path) => Path.GetFileName(Folder) + "/" + Path.GetRelativePath(Folder, path).Replace('\\', '/');

    private void ReadFile(string path)
    {
        var file = Label(path);
        if (TryReadText(path) is not { } text)
        {
            return;
        }

        JObject root;
        try
        {
            root = StrictJson.Parse(text) as JObject
                ?? throw new JsonReaderException("the file does not hold one JSON object of asset-type arrays");
        }
        catch (JsonReaderException e)
        {
            _problems.Add(new ContentProblem(file, string.Empty, e.Path ?? string.Empty, "not valid JSON: " + e.Message));
            return;
        }

        foreach (var (typeName, value) in root)
        {
            if (!_types.TryGetValue(typeName, out var type))
            {
                _problems.Add(new ContentProblem(file, string.Empty, typeName, "unknown asset type '" + typeName + "' (known: " + string.Join(", ", _types.Keys.Order(StringComparer.Ordinal)) + ")"));
                continue;
            }

            if (type == typeof(TextAsset))
            {
                _problems.Add(new ContentProblem(file, string.Empty, typeName, "text assets are the .txt files of the content folder, not JSON entries"));
                continue;
            }

            if (value is not JArray assets)
            {
                _problems.Add(new ContentProblem(file, string.Empty, typeName, "expected an array of " + typeName + " assets"));
                continue;
            }

            for (var i = 0; i < assets.Count; i++)
            {
                var where = typeName + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (assets[i] is not JObject json)
                {
                    _problems.Add(new ContentProblem(file, string.Empty, where, "expected an object"));
                    continue;
                }

                if (json[IdKey] is not JValue { Type: JTokenType.String } idToken || string.IsNullOrWhiteSpace((string?)idToken))
                {
                    _problems.Add(new ContentProblem(file, string.Empty, where + "." + IdKey, "every asset needs a non-empty string \"" + IdKey + "\""));
                    continue;
                }

                var id = (string)idToken!;
                if (id.Length > MaxIdLength)
                {
                    _problems.Add(new ContentProblem(file, string.Empty, where + "." + IdKey, "the id is " + id.Length
                        + " characters long, more than " + MaxIdLength + " (starts \"" + id[..20] + "\")"));
                    continue;
                }

                json.Remove(IdKey);
                Add(new Entry(id, type, file, json));
            }
        }
    }

    private void Add(Entry entry)
    {
        if (_entries.TryGetValue(entry.Id, out var existing))
        {
            _problems.Add(new ContentProblem(entry.File, entry.Label, IdKey, "the id is already used by " + existing.Label + " in " + existing.File));
            return;
        }

        _entries.Add(entry.Id, entry);
        _order.Add(entry);
    }

    private object? Resolve(Entry entry, string path = "")
    {
        if (entry.Asset != null || entry.Failed)
        {
            return entry.Asset;
        }

        if (entry.Resolving)
        {
            throw new JsonSerializationException("reference cycle through " + entry.Label, path, 0, 0, null);
        }

        entry.Resolving = true;
        try
        {
            var instance = Activator.CreateInstance(entry.Type, nonPublic: true)
                ?? throw new InvalidOperationException(entry.Type.Name + " could not be created");
            using var reader = entry.Json!.CreateReader();
            _serializer.Populate(reader, instance);
            entry.Asset = instance;
        }
        catch (JsonException e)
        {
            entry.Failed = true;
            var errorPath = (e is JsonSerializationException s ? s.Path : e is JsonReaderException r ? r.Path : null) ?? string.Empty;
            var prefix = entry.Json!.Path + ".";
            var field = errorPath.StartsWith(prefix, StringComparison.Ordinal) ? errorPath[prefix.Length..] : errorPath == entry.Json.Path ? string.Empty : errorPath;
            _problems.Add(new ContentProblem(entry.File, entry.Label, field, e.Message));
        }
        catch (Exception e) when (e is MissingMethodException or InvalidOperationException or TargetInvocationException)
        {
            entry.Failed = true;
            _problems.Add(new ContentProblem(entry.File, entry.Label, string.Empty, "could not be created: " + e.Message));
        }
        finally
        {
            entry.Resolving = false;
        }

        return entry.Asset;
    }

    private object? ResolveReference(string id, Type expected, string path)
    {
        if (!_entries.TryGetValue(id, out var target))
        {
            throw new JsonSerializationException("there is no " + expected.Name + " with id '" + id + "'", path, 0, 0, null);
        }

        if (!expected.IsAssignableFrom(target.Type))
        {
            throw new JsonSerializationException("'" + id + "' is a " + target.Type.Name + " (" + target.File + "), not a " + expected.Name, path, 0, 0, null);
        }

        return Resolve(target, path);
    }

    private void Validate(Entry entry)
    {
        var validation = new AssetValidation(_problems, entry.File, entry.Label, FindLoaded);
        if (entry.Asset is UniqueDataAsset unique)
        {
            if (validation.Check(!string.IsNullOrWhiteSpace(unique.Uid), nameof(UniqueDataAsset.Uid), "must not be empty"))
            {
                foreach (var other in _order)
                {
                    if (ReferenceEquals(other, entry))
                    {
                        break;
                    }

                    if (other.Asset is UniqueDataAsset earlier && other.Type == entry.Type && earlier.Uid == unique.Uid)
                    {
                        validation.Fail(nameof(UniqueDataAsset.Uid), "'" + unique.Uid + "' is already the Uid of " + other.Label + " in " + other.File);
                    }
                }
            }
        }

        ContentRanges.Check(entry.Asset!, validation);
        if (entry.Asset is IValidatedAsset validated)
        {
            validated.Validate(validation);
        }
    }

    private object? FindLoaded(string id) => _entries.TryGetValue(id, out var entry) ? entry.Asset : null;

    private sealed class Entry(string id, Type type, string file, JObject? json)
    {
        public string Id { get; } = id;

        public Type Type { get; } = type;

        public string File { get; } = file;

        public JObject? Json { get; } = json;

        public object? Asset { get; set; }

        public bool Resolving { get; set; }

        public bool Failed { get; set; }

        public string Label => Type.Name + " '" + Id + "'";
    }

    private sealed class AssetReferenceConverter(ContentDatabase database) : JsonConverter
    {
        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType) => database._types.ContainsValue(objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            return reader.TokenType switch
            {
                JsonToken.Null => null,
                JsonToken.String => database.ResolveReference((string)reader.Value!, objectType, reader.Path),
                _ => throw new JsonSerializationException("expected the id (a string) of a " + objectType.Name + ", found " + reader.TokenType, reader.Path, 0, 0, null),
            };
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException("Content assets are read only.");
    }
}
