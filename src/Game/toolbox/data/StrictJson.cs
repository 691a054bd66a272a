using System.Globalization;
using System.Numerics;
using Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Zyq.Data;

/// <summary>
/// Reading JSON that comes from files: a key given twice is an error instead of the last one silently winning,
/// whole-number members take only whole numbers in their range (no rounding of 1.5, no wrapping of 1e20), and
/// floating-point members only finite numbers their type can hold (no Infinity, NaN or 1e400).
/// </summary>
public static class StrictJson
{
    /// <summary>Parsing settings that refuse a repeated key.</summary>
    public static JsonLoadSettings LoadSettings { get; } = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    /// <summary>The largest size of an authored decimal number; anything beyond is taken for a slip (1e20 for 20).</summary>
    public const double AuthoredMagnitude = 1e9;

    /// <summary>
    /// The number at the reader as a float, for converters of authored values: refuses one that is not finite or lies
    /// beyond ±<see cref="AuthoredMagnitude"/>, naming <paramref name="path"/>.
    /// </summary>
    public static float ReadAuthoredSingle(JsonReader reader, string path)
    {
        var value = reader.Value is BigInteger big ? (double)big : Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
        if (!double.IsFinite(value) || Math.Abs(value) > AuthoredMagnitude)
        {
            throw new StrictJsonException("is " + value.ToString("R", CultureInfo.InvariantCulture) + ", not a finite number within ±"
                + AuthoredMagnitude.ToString("R", CultureInfo.InvariantCulture), path, 0, 0);
        }

        return (float)value;
    }

    /// <summary>
    /// Reads an array of exactly <c>values.Length</c> authored numbers (each as <see cref="ReadAuthoredSingle"/>) from the
    /// reader, which stands on the array's start, into <paramref name="values"/>. Any other shape throws naming the
    /// array's path, what <paramref name="expected"/> and what was found.
    /// </summary>
    public static void ReadAuthoredNumbers(JsonReader reader, Span<float> values, string expected)
    {
        var path = reader.Path;
        if (reader.TokenType != JsonToken.StartArray)
        {
            throw NotShaped(path, expected, "found " + reader.TokenType);
        }

        var count = 0;
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float) || count == values.Length)
            {
                throw NotShaped(path, expected, count == values.Length ? "found more than " + count + " values" : "found " + reader.TokenType);
            }

            values[count++] = ReadAuthoredSingle(reader, reader.Path);
        }

        if (count != values.Length)
        {
            throw NotShaped(path, expected, "found " + count + " value" + (count == 1 ? string.Empty : "s"));
        }
    }

    private static JsonSerializationException NotShaped(string path, string expected, string found) =>
        new("expected " + expected + ", " + found, path, 0, 0, null);

    /// <summary>The converter that checks every number read into an int, long, float or double member.</summary>
    public static JsonConverter Numbers { get; } = new NumberConverter(double.MaxValue);

    /// <summary>
    /// As <see cref="Numbers"/>, and floating-point values must also lie within ±<paramref name="maxMagnitude"/>
    /// (for authored data, where 1e20 is a typing slip, not a value).
    /// </summary>
    public static JsonConverter NumbersWithin(double maxMagnitude) => new NumberConverter(maxMagnitude);

    /// <summary>Parses exactly one JSON value, refusing repeated keys and anything after the value.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        var token = JToken.ReadFrom(reader, LoadSettings);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("unexpected text after the JSON value, at line " + reader.LineNumber + " position " + reader.LinePosition);
            }
        }

        return token;
    }

    /// <summary>
    /// The members of <paramref name="json"/> (read as <paramref name="type"/>) that the type has no member for,
    /// and the type's members that the text lacks, each as "path: problem"; nested records and lists of records are
    /// checked too, dictionaries hold free keys and are not.
    /// </summary>
    public static List<string> FindKeyMismatches(JObject json, Type type, IContractResolver resolver)
    {
        var found = new List<string>();
        Compare(json, type, resolver, found);
        return found;
    }

    private static void Compare(JObject json, Type type, IContractResolver resolver, List<string> found)
    {
        if (resolver.ResolveContract(type) is not JsonObjectContract contract)
        {
            return;
        }

        foreach (var member in json.Properties())
        {
            var property = Find(contract, member.Name);
            if (property == null)
            {
                found.Add(Where(member) + ": not a field of " + type.Name);
                continue;
            }

            if (property.PropertyType == null)
            {
                continue;
            }

            if (member.Value is JObject nested)
            {
                Compare(nested, property.PropertyType, resolver, found);
            }
            else if (member.Value is JArray array && resolver.ResolveContract(property.PropertyType) is JsonArrayContract { CollectionItemType: { } itemType })
            {
                foreach (var item in array)
                {
                    if (item is JObject row)
                    {
                        Compare(row, itemType, resolver, found);
                    }
                }
            }
        }

        foreach (var property in contract.Properties)
        {
            if (!property.Ignored && property.Writable && property.PropertyName != null && json.Property(property.PropertyName, StringComparison.Ordinal) == null)
            {
                found.Add((json.Path.Length == 0 ? string.Empty : json.Path + ".") + property.PropertyName + ": missing");
            }
        }
    }

    private static JsonProperty? Find(JsonObjectContract contract, string name)
    {
        foreach (var property in contract.Properties)
        {
            if (!property.Ignored && string.Equals(property.PropertyName, name, StringComparison.Ordinal))
            {
                return property;
            }
        }

        return null;
    }

    private static string Where(JProperty member) => member.Path.Length == 0 ? member.Name : member.Path;

    private sealed class NumberConverter(double maxMagnitude) : JsonConverter
    {
        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType)
        {
            var type = Nullable.GetUnderlyingType(objectType) ?? objectType;
            return type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double);
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var type = Nullable.GetUnderlyingType(objectType);
            if (reader.TokenType == JsonToken.Null)
            {
                return type != null ? null : throw Fail(reader, "is null, but a number is needed");
            }

            type ??= objectType;
            if (reader.TokenType is not (JsonToken.Integer or JsonToken.Float))
            {
                throw Fail(reader, "is " + Describe(reader) + ", not a number");
            }

            return type == typeof(int) || type == typeof(long) ? ReadWhole(reader, type) : ReadReal(reader, type);
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        private static object ReadWhole(JsonReader reader, Type type)
        {
            var min = type == typeof(int) ? int.MinValue : long.MinValue;
            var max = type == typeof(int) ? int.MaxValue : long.MaxValue;
            BigInteger whole;
            switch (reader.Value)
            {
                case BigInteger big:
                    whole = big;
                    break;
                case double d when double.IsFinite(d) && Math.Floor(d) == d:
                    whole = new BigInteger(d);
                    break;
                case double d:
                    throw Fail(reader, "is " + d.ToString("R", CultureInfo.InvariantCulture) + ", not a whole number");
                default:
                    whole = new BigInteger(Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture));
                    break;
            }

            if (whole < min || whole > max)
            {
                throw Fail(reader, "is " + whole + ", outside the range " + min + ".." + max);
            }

            return type == typeof(int) ? (object)(int)whole : (object)(long)whole;
        }

        private object ReadReal(JsonReader reader, Type type)
        {
            var value = reader.Value is BigInteger big ? (double)big : Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
            var fits = type == typeof(float) ? float.IsFinite((float)value) : double.IsFinite(value);
            if (!fits)
            {
                throw Fail(reader, "is " + value.ToString("R", CultureInfo.InvariantCulture) + ", not a finite number a " + (type == typeof(float) ? "32-bit" : "64-bit") + " value can hold");
            }

            if (Math.Abs(value) > maxMagnitude)
            {
                throw Fail(reader, "is " + value.ToString("R", CultureInfo.InvariantCulture) + ", beyond the ±"
                    + maxMagnitude.ToString("R", CultureInfo.InvariantCulture) + " a number here may hold");
            }

            return type == typeof(float) ? (object)(float)value : (object)value;
        }

        private static string Describe(JsonReader reader) => reader.TokenType switch
        {
            JsonToken.String => "the text \"" + LogText.Shorten((string?)reader.Value ?? string.Empty, sayLength: true) + "\"",
            JsonToken.Boolean => reader.Value is true ? "true" : "false",
            JsonToken.StartObject => "an object",
            JsonToken.StartArray => "an array",
            _ => reader.TokenType.ToString(),
        };

        private static StrictJsonException Fail(JsonReader reader, string problem) =>
            new(problem, reader.Path, (reader as IJsonLineInfo)?.LineNumber ?? 0, (reader as IJsonLineInfo)?.LinePosition ?? 0);
    }
}

/// <summary>A number refused by <see cref="StrictJson.Numbers"/>: <see cref="JsonSerializationException.Path"/> says where,
/// the message what is wrong with it ("is 1.5, not a whole number").</summary>
public sealed class StrictJsonException(string problem, string path, int line, int position)
    : JsonSerializationException(problem, path, line, position, null)
{
    /// <summary>The problem with the member named: "\"battleCount\" is 1.5, not a whole number".</summary>
    public string Described => "\"" + Path + "\" " + Message;
}
