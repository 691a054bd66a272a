using Engine.Core;

namespace Zyq.Injection;

/// <summary>Untagged bindings: per exact type key, the bound objects in binding order.</summary>
public sealed class Registry
{
    private readonly Dictionary<Type, List<object>> _map = new();

    /// <exception cref="InvalidOperationException">The object is already bound under the key.</exception>
    public void Add(object obj, Type type)
    {
        if (!_map.TryGetValue(type, out var list))
        {
            list = new List<object>();
            _map[type] = list;
        }

        if (IndexOf(list, obj) >= 0)
        {
            throw new InvalidOperationException(
                string.Format("Object {0} already registered in injector", InjectorText.TypeName(type)));
        }

        list.Add(obj);
    }

    public void Remove(object obj, Type type)
    {
        if (!_map.TryGetValue(type, out var list))
        {
            return;
        }

        var index = IndexOf(list, obj);
        if (index >= 0)
        {
            list.RemoveAt(index);
        }

        if (list.Count == 0)
        {
            _map.Remove(type);
        }
    }

    /// <summary>The first object bound under the key, or null. Warns when more than one is bound.</summary>
    public object? Get(Type type)
    {
        if (!_map.TryGetValue(type, out var list) || list.Count == 0)
        {
            return null;
        }

        if (list.Count > 1)
        {
            Debug.LogWarningFormat(
                "More than one object of type {0} found in injector, return first element",
                InjectorText.TypeName(type));
        }

        return list[0];
    }

    public bool Contains(object obj, Type type) => _map.TryGetValue(type, out var list) && IndexOf(list, obj) >= 0;

    private static int IndexOf(List<object> list, object obj)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Tagged bindings: per exact type key, one object per id.</summary>
public sealed class IdRegistry
{
    private readonly Dictionary<Type, Dictionary<string, object>> _map = new();

    /// <exception cref="InvalidOperationException">The key already has an object under the id.</exception>
    public void Add(object obj, Type type, string id)
    {
        if (!_map.TryGetValue(type, out var byId))
        {
            byId = new Dictionary<string, object>(StringComparer.Ordinal);
            _map[type] = byId;
        }

        if (byId.ContainsKey(id))
        {
            throw new InvalidOperationException(string.Format(
                "Object {0} with id {1} already registered in injector", InjectorText.TypeName(type), id));
        }

        byId.Add(id, obj);
    }

    /// <summary>Removes the first entry of the key whose value is the object, in enumeration order.</summary>
    public void Remove(object obj, Type type)
    {
        if (!_map.TryGetValue(type, out var byId))
        {
            return;
        }

        string? found = null;
        foreach (var pair in byId)
        {
            if (ReferenceEquals(pair.Value, obj))
            {
                found = pair.Key;
                break;
            }
        }

        if (found != null)
        {
            byId.Remove(found);
        }

        if (byId.Count == 0)
        {
            _map.Remove(type);
        }
    }

    public bool Contains(object obj, Type type)
    {
        if (!_map.TryGetValue(type, out var byId))
        {
            return false;
        }

        foreach (var value in byId.Values)
        {
            if (ReferenceEquals(value, obj))
            {
                return true;
            }
        }

        return false;
    }

    public object? Get(Type type, string id) =>
        _map.TryGetValue(type, out var byId) && byId.TryGetValue(id, out var obj) ? obj : null;
}

internal static class InjectorText
{
    /// <summary>The type name the registry's messages print.</summary>
    public static string TypeName(Type type) => type.FullName ?? type.Name;
}
