using System.Numerics;
using Newtonsoft.Json;

namespace Zyq.Data;

/// <summary>Reads a 3D vector authored as an array of three numbers, [x, y, z] (a nullable vector also from null).</summary>
public sealed class Vector3JsonConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(Vector3) || objectType == typeof(Vector3?);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null && objectType == typeof(Vector3?))
        {
            return null;
        }

        var path = reader.Path;
        if (reader.TokenType != JsonToken.StartArray)
        {
            throw Expected(path, "found " + reader.TokenType);
        }

        Span<float> values = stackalloc float[3];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float) || count == 3)
            {
                throw Expected(path, count == 3 ? "found more than three values" : "found " + reader.TokenType);
            }

            values[count++] = StrictJson.ReadAuthoredSingle(reader, reader.Path);
        }

        if (count != 3)
        {
            throw Expected(path, "found " + count + " value" + (count == 1 ? string.Empty : "s"));
        }

        return new Vector3(values[0], values[1], values[2]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Vectors are only read.");

    private static JsonSerializationException Expected(string path, string found) =>
        new("expected a vector [x, y, z] of three numbers, " + found, path, 0, 0, null);
}
