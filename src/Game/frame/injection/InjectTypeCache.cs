using System.Reflection;
using System.Reflection.Emit;

namespace Zyq.Injection;

/// <summary>
/// One injection point of a class: the field, its mark, and a setter emitted once so that filling the
/// point does not go through reflection.
/// </summary>
public sealed class InjectFieldInfo
{
    private readonly Action<object, object?> _setter;

    public InjectFieldInfo(FieldInfo fieldInfo, InjectAttribute injectAttribute)
    {
        FieldInfo = fieldInfo;
        InjectAttribute = injectAttribute;
        _setter = BuildSetter(fieldInfo);
    }

    public FieldInfo FieldInfo { get; }

    public InjectAttribute InjectAttribute { get; }

    /// <summary>The declared dependency type of the point.</summary>
    public Type FieldType => FieldInfo.FieldType;

    /// <summary>The id of the point; null when it is filled from the untagged bindings.</summary>
    public string? Id => InjectAttribute.Id;

    /// <summary>Assigns <paramref name="value"/> to the point on <paramref name="target"/>.</summary>
    /// <exception cref="InvalidCastException">The value is not of the point's declared type.</exception>
    public void SetValue(object target, object? value) => _setter(target, value);

    private static Action<object, object?> BuildSetter(FieldInfo field)
    {
        var declaringType = field.DeclaringType!;
        if (declaringType.IsValueType)
        {
            // A point on a boxed struct is assigned in the box.
            return field.SetValue;
        }

        // Emitted once per point; also assigns read-only fields, as reflection would.
        var method = new DynamicMethod(
            "Inject_" + declaringType.Name + "_" + field.Name,
            typeof(void),
            [typeof(object), typeof(object)],
            declaringType.Module,
            skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, declaringType);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }
}

/// <summary>The injection points of each run-time type, computed once per type.</summary>
public sealed class InjectTypeCache
{
    private const BindingFlags LevelFields =
        BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, InjectFieldInfo[]> fieldInfoCache = new();
    private readonly List<InjectFieldInfo> fieldInfoBuffer = new();

    /// <summary>
    /// The points of <paramref name="type"/>: its own non-public instance fields marked with
    /// <see cref="InjectAttribute"/> in declaration order, then those of its base class, and so on up to
    /// the root. Public fields are never points.
    /// </summary>
    public InjectFieldInfo[] GetInjectFieldInfos(Type type)
    {
        if (fieldInfoCache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        fieldInfoBuffer.Clear();
        for (var level = type; level != null; level = level.BaseType)
        {
            var fields = level.GetFields(LevelFields);

            // Reflection does not promise declaration order; metadata tokens of one type follow it.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                var mark = field.GetCustomAttribute<InjectAttribute>(inherit: false);
                if (mark != null)
                {
                    fieldInfoBuffer.Add(new InjectFieldInfo(field, mark));
                }
            }
        }

        var result = fieldInfoBuffer.ToArray();
        fieldInfoBuffer.Clear();
        fieldInfoCache[type] = result;
        return result;
    }
}
