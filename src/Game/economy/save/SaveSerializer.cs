using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zyq.Data;

namespace Zyq.Save;

/// <summary>
/// The save file format: compact JSON without type names; reading fills the existing record, and a
/// collection present in the text replaces the record's collection whole.
/// </summary>
public static class SaveSerializer
{
    public static JsonSerializerSettings Settings { get; } = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        Converters = { StrictJson.Numbers },
    };

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string Serialize(Save record) => JsonConvert.SerializeObject(record, Settings);

    /// <summary>
    /// Fills <paramref name="record"/> from <paramref name="rawSave"/>. The text is first read into a fresh
    /// record of the same type, so a text that fails part-way leaves <paramref name="record"/> as it was.
    /// Returns false with the reason when the text is not valid for the record (not one JSON object, a key given
    /// twice, a number that is fractional, out of range or not finite, a value the record refuses). Keys of the
    /// text that are no field of the record, and fields the text lacks, do not stop loading: they come back in
    /// <paramref name="keyMismatches"/> (empty when there are none), so the caller can keep the text before it
    /// is written over.
    /// </summary>
    public static bool TryPopulate(string rawSave, Save record, out string problem, out IReadOnlyList<string> keyMismatches)
    {
        keyMismatches = [];
        if (string.IsNullOrWhiteSpace(rawSave))
        {
            problem = "the stored text is empty";
            return false;
        }

        try
        {
            if (StrictJson.Parse(rawSave) is not JObject json)
            {
                throw new JsonSerializationException("the stored text is not a JSON object");
            }

            var trial = (Save)Activator.CreateInstance(record.GetType())!;
            Populate(json, trial);
            if (trial is IValidatedSave validated && validated.FindProblem() is { } found)
            {
                problem = found;
                return false;
            }

            Populate(json, record);
            keyMismatches = StrictJson.FindKeyMismatches(json, record.GetType(), Serializer.ContractResolver);
            problem = string.Empty;
            return true;
        }
        catch (StrictJsonException e)
        {
            problem = e.Described;
            return false;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void Populate(JObject json, Save target)
    {
        using var reader = json.CreateReader();
        Serializer.Populate(reader, target);
    }
}
