/*
 * Walks the JSON tokens of a weight table one property at a time and turns each into a loot entry
 * of quantity 1. Unit ids are resolved through the calling serializer, while malformed weights
 * stop the read with an error carrying the JSON path. Totals, negative weights and missing units
 * are left to the profile's Validate.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// Reads a weighted table of unit kinds authored as an object of unit asset ids and integer weights,
/// { "Warrior": 3, "Archer": 1 }, into a loot table whose entries give those kinds; the order is kept.
/// </summary>
public sealed class CandidateTableConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(LootTableData);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException("expected an object of unit ids and weights, { \"Warrior\": 3 }, found " + reader.TokenType, reader.Path, 0, 0, null);
        }

        var items = new List<LootTableItemData>();
        // Tokens are read directly, so a repeated id yields two entries; the loop ends on the
        // closing brace, where Json.NET expects a converter to stop.
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var id = (string)reader.Value!;
            reader.Read();
            var path = reader.Path;
            // Integers beyond 64 bits arrive as BigInteger, which Convert.ToInt64 cannot convert.
            if (reader.TokenType != JsonToken.Integer || reader.Value is System.Numerics.BigInteger)
            {
                throw new JsonSerializationException("the weight of '" + id + "' must be a whole number, found " + reader.TokenType, path, 0, 0, null);
            }

            var weight = Convert.ToInt64(reader.Value, System.Globalization.CultureInfo.InvariantCulture);
            // Guards the int cast below: 3000000000 is refused here, but -1 passes.
            if (weight is < int.MinValue or > int.MaxValue)
            {
                throw new JsonSerializationException("the weight of '" + id + "' is out of range: " + weight, path, 0, 0, null);
            }

            UnitData? unit;
            try
            {
                using var idReader = new JTokenReader(new JValue(id));
                unit = serializer.Deserialize<UnitData>(idReader);
            }
            catch (JsonSerializationException e)
            {
                // Rethrown with the weight table's path, because idReader only knows its own
                // one-value document.
                throw new JsonSerializationException(e.Message, path, 0, 0, null);
            }

            items.Add(new LootTableItemData { weight = (int)weight, lootData = new LootData { lootType = unit, quantity = 1 } });
        }

        return new LootTableData { items = items.ToArray() };
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Candidate tables are only read.");
}
