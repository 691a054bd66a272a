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
            JsonConvert.PopulateObject(rawSave, trial, Settings);
            if (trial is IValidatedSave validated && validated.FindProblem() is { } found)
            {
                problem = found;
                return false;
            }

            JsonConvert.PopulateObject(rawSave, record, Settings);
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
