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

    /// <summary>A method to compile, with how many more plain library methods the calls followed from it may pass.</summary>
    public readonly record struct Call(MethodBase Method, int LibrarySteps);

    /// <summary>
    /// The methods and constructors <paramref name="call"/> calls, creates or takes the address of, that are worth
    /// compiling ahead: closed generic code with a value type among its type arguments (its code is its own) or
    /// from <paramref name="owned"/> (not compiled ahead by the runtime's own images), and, while the call has
    /// library steps left, plain library methods, for the generic code behind them. Calls that cannot be
    /// resolved are skipped.
    /// </summary>
    public static void Find(Call call, IReadOnlySet<Assembly> owned, List<Call> found)
    {
        var method = call.Method;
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
                if (Resolve(method.Module, token, typeArgs, methodArgs) is { } callee && Steps(callee, owned, call.LibrarySteps) is { } steps)
                {
                    found.Add(new Call(callee, steps));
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

    /// <summary>The library steps left after calling <paramref name="callee"/>; none when it is not worth compiling.</summary>
    private static int? Steps(MethodBase callee, IReadOnlySet<Assembly> owned, int steps)
    {
        if (callee.ContainsGenericParameters || callee.IsAbstract || callee.DeclaringType is null or { IsArray: true }
            || callee.IsDefined(typeof(System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute), inherit: false))
        {
            return null;
        }

        var ours = owned.Contains(callee.Module.Assembly);
        if (!callee.DeclaringType.IsConstructedGenericType && !callee.IsGenericMethod)
        {
            // Our own plain methods are listed already; the runtime library's are passed through while steps are
            // left. Other libraries are not entered: preparing a native call there would load its native library
            // (the window's, in a run without a window).
            return !ours && steps > 0 && IsRuntimeLibrary(callee.Module.Assembly) && (callee.Attributes & MethodAttributes.PinvokeImpl) == 0
                ? steps - 1
                : null;
        }

        return ours || Instantiation(callee).Any(handle => Type.GetTypeFromHandle(handle) is { IsValueType: true }) ? steps : null;
    }

    private static readonly string RuntimeDirectory = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();

    private static bool IsRuntimeLibrary(Assembly assembly) =>
        !assembly.IsDynamic && assembly.Location.StartsWith(RuntimeDirectory, StringComparison.Ordinal);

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
