using System.Globalization;
using Newtonsoft.Json;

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
    };

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string Serialize(Save record) => JsonConvert.SerializeObject(record, Settings);

    /// <summary>
    /// Fills <paramref name="record"/> from <paramref name="rawSave"/>. The text is first read into a fresh
    /// record of the same type, so a text that fails part-way leaves <paramref name="record"/> as it was.
    /// Returns false with the reason when the text is not valid for the record.
    /// </summary>
    public static bool TryPopulate(string rawSave, Save record, out string problem)
    {
        if (string.IsNullOrWhiteSpace(rawSave))
        {
            problem = "the stored text is empty";
            return false;
        }

        try
        {
            var trial = (Save)Activator.CreateInstance(record.GetType())!;
            Populate(rawSave, trial);
            if (trial is IValidatedSave validated && validated.FindProblem() is { } found)
            {
                problem = found;
                return false;
            }

            Populate(rawSave, record);
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Reads exactly one JSON object into <paramref name="target"/>; anything else in the text is an error.</summary>
    private static void Populate(string rawSave, Save target)
    {
        using var reader = new JsonTextReader(new StringReader(rawSave));
        if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException("the stored text is not a JSON object (starts with " + reader.TokenType + ")");
        }

        Serializer.Populate(reader, target);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonSerializationException("unexpected text after the JSON object, at line " + reader.LineNumber + " position " + reader.LinePosition);
            }
        }
    }
}
