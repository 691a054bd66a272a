using System.Reflection;

namespace Zyq.Utils;

/// <summary>By-name member reads, for tools and debugging; the game does not call them.</summary>
public static class ReflectionUtils
{
    /// <summary>The value of the non-public instance field <paramref name="fieldName"/> (declared on the type or a base), or default.</summary>
    /// <exception cref="InvalidCastException">The value is not a <typeparamref name="T"/>.</exception>
    public static T? GetField<T>(object instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(instance);
        for (var type = instance.GetType(); type != null; type = type.BaseType)
        {
            var field = type.GetField(fieldName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null)
            {
                var value = field.GetValue(instance);
                return value == null ? default : (T)value;
            }
        }

        return default;
    }

    /// <summary>The value of the public instance property <paramref name="fieldName"/>, or default.</summary>
    /// <exception cref="InvalidCastException">The value is not a <typeparamref name="T"/>.</exception>
    public static T? GetProperty<T>(object instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var property = instance.GetType().GetProperty(fieldName, BindingFlags.Instance | BindingFlags.Public);
        if (property == null || property.GetIndexParameters().Length > 0)
        {
            return default;
        }

        var value = property.GetValue(instance);
        return value == null ? default : (T)value;
    }
}
