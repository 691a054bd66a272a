using System.Globalization;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zyq.Kovalin.Local;

/// <summary>
/// Appends one JSON object per line to "analytics/" + name + ".jsonl" in the data folder: what a local
/// stand-in for an outside service received, with the UTC time it arrived.
/// </summary>
public sealed class JsonLinesLog
{
    public const string Folder = "analytics/";

    private readonly string _relativePath;
    private DataFolder? _folder;

    public JsonLinesLog(string name, DataFolder? folder = null)
    {
        _relativePath = Folder + name + ".jsonl";
        _folder = folder;
    }

    public string FilePath => Data.GetFullPath(_relativePath);

    private DataFolder Data => _folder ??= PersistentStorage.Data;

    /// <summary>Writes <paramref name="record"/> with a "time" member added first.</summary>
    public void Write(JObject record)
    {
        var line = new JObject { ["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) };
        foreach (var (key, value) in record)
        {
            line[key] = value;
        }

        try
        {
            Data.AppendAllText(_relativePath, line.ToString(Formatting.None) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.Debug.LogError("Could not write to " + FilePath + ": " + e.Message);
        }
    }

    /// <summary>A parameter map as a JSON object (values: ints, floats, strings, or null).</summary>
    public static JObject ToJson(IReadOnlyDictionary<string, object?> map)
    {
        var json = new JObject();
        foreach (var (key, value) in map)
        {
            json[key] = value == null ? JValue.CreateNull() : JToken.FromObject(value);
        }

        return json;
    }
}
