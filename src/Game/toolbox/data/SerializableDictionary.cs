using System.Runtime.Serialization;
using Engine.Core;
using Newtonsoft.Json;

namespace Zyq.Data;

/// <summary>
/// A dictionary that an asset file stores as two parallel lists, <c>_keys</c> and <c>_values</c>.
/// Before it is stored the lists are rebuilt from the entries; after it is loaded the entries are rebuilt
/// from the lists (a repeated key keeps the later value; surplus keys or values are ignored, and so is a null key).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
    [JsonProperty("_keys")]
    private List<TKey> _keys = new();

    [JsonProperty("_values")]
    private List<TValue> _values = new();

    /// <summary>Copies the entries into the two stored lists, in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var pair in this)
        {
            _keys.Add(pair.Key);
            _values.Add(pair.Value);
        }
    }

    /// <summary>Rebuilds the entries from the two stored lists.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        _keys ??= new List<TKey>();
        _values ??= new List<TValue>();
        var count = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < count; i++)
        {
            var key = _keys[i];
            if (key == null)
            {
                Debug.LogErrorFormat("[Zyq.Data] {0}: entry {1} of _keys is null and was skipped", GetType().Name, i);
                continue;
            }

            this[key] = _values[i];
        }
    }

    [OnSerializing]
    private void OnSerializingMethod(StreamingContext context) => OnBeforeSerialize();

    [OnDeserialized]
    private void OnDeserializedMethod(StreamingContext context) => OnAfterDeserialize();
}
