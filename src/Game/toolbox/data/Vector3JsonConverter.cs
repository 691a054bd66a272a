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

        Span<float> values = stackalloc float[3];
        StrictJson.ReadAuthoredNumbers(reader, values, "a vector [x, y, z] of three numbers");
        return new Vector3(values[0], values[1], values[2]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Vectors are only read.");
}
