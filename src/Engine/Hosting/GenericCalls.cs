using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Hosting;

/// <summary>
/// Reads a method's IL for the methods it calls that are closed instances of generic code (<c>List&lt;Contact&gt;.Sort</c>,
/// <c>Dictionary&lt;Key, Unit&gt;.TryGetValue</c>, a library's <c>Pool&lt;Body&gt;.Add</c>): the code that cannot be
/// compiled ahead from a list of methods, because its type arguments are only known where it is called.
/// </summary>
public static class GenericCalls
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    /// <summary>
    /// The closed generic methods and constructors <paramref name="method"/> calls, creates or takes the address
    /// of, that are worth compiling ahead: those with a value type among their type arguments (their code is
    /// their own) and those of generic code in <paramref name="owned"/> (not compiled ahead by the runtime's
    /// own images). Calls that cannot be resolved are skipped.
    /// </summary>
    public static void Find(MethodBase method, IReadOnlySet<Assembly> owned, List<MethodBase> found)
    {
        var il = Body(method);
        if (il == null)
        {
            return;
        }

        var typeArgs = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            var value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!OpCodesByValue.TryGetValue(value, out var code))
            {
                return;
            }

            i += code.Size;
            if (code.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, i);
                if (Resolve(method.Module, token, typeArgs, methodArgs) is { } callee && WorthCompiling(callee, owned, fromOwned: owned.Contains(method.Module.Assembly)))
                {
                    found.Add(callee);
                }
            }

            i += OperandSize(code.OperandType, il, i);
        }
    }

    /// <summary>The type arguments a closed generic method runs with: its declaring type's, then its own.</summary>
    public static RuntimeTypeHandle[] Instantiation(MethodBase method)
    {
        var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } type ? type.GetGenericArguments() : Type.EmptyTypes;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
        return [.. typeArgs.Concat(methodArgs).Select(t => t.TypeHandle)];
    }

    private static bool WorthCompiling(MethodBase callee, IReadOnlySet<Assembly> owned, bool fromOwned)
    {
        if (callee.ContainsGenericParameters || callee.IsAbstract || callee.DeclaringType is null or { IsArray: true }
            || callee.IsDefined(typeof(System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute), inherit: false))
        {
            return false;
        }

        var closedType = callee.DeclaringType.IsConstructedGenericType;
        if (!closedType && !callee.IsGenericMethod)
        {
            // One step into a library's plain methods, for the generic code behind them (Quaternion's
            // constructors reach the vectorised sine and cosine, compiled on first use).
            return fromOwned && !owned.Contains(callee.Module.Assembly);
        }

        var args = Instantiation(callee);
        return owned.Contains(callee.Module.Assembly) || args.Any(handle => Type.GetTypeFromHandle(handle) is { IsValueType: true });
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException)
        {
            return null;
        }
    }

    private static byte[]? Body(MethodBase method)
    {
        try
        {
            return method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return null;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : il.Length - at,
        _ => 4,
    };
}
