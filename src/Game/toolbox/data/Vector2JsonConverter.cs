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
        Span<float> values = stackalloc float[2];
        StrictJson.ReadAuthoredNumbers(reader, values, "a pair [x, y] of two numbers");
        return new Vector2(values[0], values[1]);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Vectors are only read.");
}
