using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Zyq.Data;

namespace Game.Startup;

/// <summary>
/// Checks the authored members marked with <see cref="RangeAttribute"/> on an asset and on the plain objects
/// and lists it holds (not on other assets it refers to: those are checked as assets of their own).
/// </summary>
internal static class ContentRanges
{
    private const int MaxDepth = 8;

    public static void Check(object asset, AssetValidation validation) => CheckObject(asset, string.Empty, validation, 0);

    private static void CheckObject(object value, string path, AssetValidation validation, int depth)
    {
        if (depth > MaxDepth)
        {
            return;
        }

        foreach (var member in value.GetType().GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            object? memberValue;
            Type memberType;
            switch (member)
            {
                case FieldInfo field when !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)):
                    memberValue = field.GetValue(value);
                    memberType = field.FieldType;
                    break;
                // Only authored values: properties that content can set, not computed ones.
                case PropertyInfo property when property.GetIndexParameters().Length == 0 && property.GetMethod != null && property.SetMethod != null:
                    try
                    {
                        memberValue = property.GetValue(value);
                    }
                    catch (TargetInvocationException)
                    {
                        continue;
                    }

                    memberType = property.PropertyType;
                    break;
                default:
                    continue;
            }

            var name = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (member.GetCustomAttribute<RangeAttribute>() is { } range && !range.IsValid(memberValue))
            {
                validation.Fail(name, "is " + Convert.ToString(memberValue, CultureInfo.InvariantCulture) + ", outside "
                    + Convert.ToString(range.Minimum, CultureInfo.InvariantCulture) + ".." + Convert.ToString(range.Maximum, CultureInfo.InvariantCulture));
            }

            if (memberValue == null || !IsPlainRecord(memberType, memberValue))
            {
                continue;
            }

            if (memberValue is IList list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is { } item && IsPlainRecord(item.GetType(), item))
                    {
                        CheckObject(item, name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", validation, depth + 1);
                    }
                }
            }
            else
            {
                CheckObject(memberValue, name, validation, depth + 1);
            }
        }
    }

    /// <summary>Authored nested data of the game: a class of this assembly that is not an asset type, or a list of such.</summary>
    private static bool IsPlainRecord(Type type, object value)
    {
        if (value is IList)
        {
            return type.IsGenericType && type.GetGenericArguments() is [var item] && IsGameRecord(item);
        }

        return IsGameRecord(value.GetType());
    }

    private static bool IsGameRecord(Type type) =>
        type.IsClass && type.Assembly == typeof(ContentRanges).Assembly && type.GetCustomAttribute<ContentAssetAttribute>() == null
        && !typeof(Delegate).IsAssignableFrom(type);
}
