using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles code before it first runs. Without it the first contact of a match, the first death or the first
/// end-of-round screen waits on the JIT for every method it meets for the first time: a frame of several
/// milliseconds at a moment the player is watching. <see cref="Precompile"/> prepares every method with a
/// body in the given assemblies on background threads while the game boots; methods generic over types the
/// list cannot know are left to compile on first use.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>What a pre-compilation did: methods compiled, methods the runtime refused (their names, a few), and its time.</summary>
    public sealed record Result(int Compiled, int Refused, IReadOnlyList<string> RefusedNames, TimeSpan Took);

    /// <summary>Starts compiling every non-generic method and constructor of <paramref name="assemblies"/> on up to
    /// <paramref name="threads"/> background threads; the task ends when all are compiled.</summary>
    public static Task<Result> Precompile(IReadOnlyList<Assembly> assemblies, int threads)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        return Task.Run(() => Compile(assemblies, threads));
    }

    /// <summary>Every method and constructor of <paramref name="assemblies"/> that can be compiled as it stands: not
    /// abstract, not generic, with an IL body, on a type that is not an open generic.</summary>
    public static List<MethodBase> Compilable(IReadOnlyList<Assembly> assemblies)
    {
        var methods = new List<MethodBase>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && HasBody(method))
                    {
                        methods.Add(method);
                    }
                }

                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (HasBody(constructor))
                    {
                        methods.Add(constructor);
                    }
                }
            }
        }

        return methods;
    }

    private static Result Compile(IReadOnlyList<Assembly> assemblies, int threads)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var methods = Compilable(assemblies);
        var refused = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var compiled = 0;
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = threads }, method =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                Interlocked.Increment(ref compiled);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                refused.Enqueue(method.DeclaringType?.FullName + "." + method.Name);
            }
        });

        return new Result(compiled, refused.Count, refused.Take(5).ToList(), clock.Elapsed);
    }

    private static bool HasBody(MethodBase method) =>
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && method.GetMethodBody() != null;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
