using System.Numerics;
using Newtonsoft.Json;

namespace Zyq.Data;

/// <summary>Reads a 2D vector authored as an array of two numbers, [x, y]; ranges use it as [minimum, maximum].</summary>
public sealed class Vector2JsonConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector2);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var path = reader.Path;
        if (reader.TokenType != JsonToken.StartArray)
        {
            throw Expected(path, "found " + reader.TokenType);
        }

        Span<float> values = stackalloc float[2];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float) || count == 2)
            {
                throw Expected(path, count == 2 ? "found more than two values" : "found " + reader.TokenType);
            }

            values[count++] = StrictJson.ReadAuthoredSingle(reader, reader.Path);
        }

        if (count != 2)
        {
            throw Expected(path, "found " + count + " value" + (count == 1 ? string.Empty : "s"));
        }

        return new Vector2(values[0], values[1]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Vectors are only read.");

    private static JsonSerializationException Expected(string path, string found) =>
        new("expected a pair [x, y] of two numbers, " + found, path, 0, 0, null);
}
