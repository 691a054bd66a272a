using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles code before it first runs. Without it the first contact of a match, the first death or the first
/// end-of-round screen waits on the JIT for every method it meets for the first time: a frame of several
/// milliseconds at a moment the player is watching. <see cref="Precompile"/> prepares, on background threads
/// while the game boots, every method with a body in the given assemblies and then the closed generic code
/// those methods call (<see cref="GenericCalls"/>), a few calls deep. What is still compiled on first use: generic
/// code reached only through reflection (the sort helpers behind <c>List&lt;T&gt;.Sort</c>) and the methods the
/// runtime will not prepare ahead, among them many interface implementations (iterator <c>MoveNext</c>s).
/// </summary>
public static class CodeWarmup
{
    /// <summary>How many calls deep closed generic code is followed from the listed methods.</summary>
    private const int GenericDepth = 10;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>What a pre-compilation did: methods compiled, how many of them were closed generic code found
    /// through calls, methods the runtime refused (their names, a few), and its time.</summary>
    public sealed record Result(int Compiled, int Generic, int Refused, IReadOnlyList<string> RefusedNames, TimeSpan Took);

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
        var refused = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var compiled = 0;
        var generic = 0;
        var owned = assemblies.ToHashSet();
        var seen = new HashSet<MethodBase>();
        var wave = Compilable(assemblies);
        seen.UnionWith(wave);
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        for (var depth = 0; depth <= GenericDepth && wave.Count > 0; depth++)
        {
            var next = new System.Collections.Concurrent.ConcurrentBag<MethodBase>();
            Parallel.ForEach(wave, options, method =>
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, depth == 0 ? null : GenericCalls.Instantiation(method));
                    Interlocked.Increment(ref compiled);
                    if (depth > 0)
                    {
                        Interlocked.Increment(ref generic);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Compiling ahead is an optimisation only: a method the runtime will not prepare (an
                    // unmanaged entry point, a bad instantiation) is counted and left to compile on first use.
                    refused.Enqueue(method.DeclaringType?.FullName + "." + method.Name);
                }

                var calls = new List<MethodBase>();
                GenericCalls.Find(method, owned, calls);
                foreach (var call in calls)
                {
                    next.Add(call);
                }
            });

            wave = [];
            foreach (var call in next)
            {
                if (seen.Add(call))
                {
                    wave.Add(call);
                }
            }
        }

        return new Result(compiled, generic, refused.Count, refused.Take(5).ToList(), clock.Elapsed);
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
