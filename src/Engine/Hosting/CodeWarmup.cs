using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles code before it first runs. Without it the first contact of a match, the first death or the first
/// end-of-round screen waits on the JIT for every method it meets for the first time: a frame of several
/// milliseconds at a moment the player is watching. <see cref="Precompile"/> prepares, on background threads
/// while the game boots, every method with a body in the given assemblies and then the closed generic code
/// those methods call (<see cref="GenericCalls"/>), up to <see cref="CallDepth"/> calls deep. What is still
/// compiled on first use: generic code reached only through reflection (the sort helpers behind
/// <c>List&lt;T&gt;.Sort</c>) and code behind more library calls than the search follows.
/// </summary>
public static class CodeWarmup
{
    /// <summary>How many calls deep code is followed from the listed methods.</summary>
    private const int CallDepth = 10;

    /// <summary>How many plain (non-generic) library methods a chain of calls may pass through on its way to the
    /// generic code behind them: our rotation helper calls the quaternion constructor, which calls the vector
    /// sine and cosine, which call the generic vectorised code compiled on first use.</summary>
    private const int LibrarySteps = 3;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>What a pre-compilation did: methods compiled, how many of them were found through calls (closed
    /// generic code and the library methods on the way to it), methods the runtime refused or whose calls could not be
    /// read (their names, a few),
    /// and its time.</summary>
    public sealed record Result(int Compiled, int ThroughCalls, int Refused, IReadOnlyList<string> RefusedNames, TimeSpan Took);

    /// <summary>Starts compiling, on up to <paramref name="threads"/> background threads, every method and constructor
    /// <see cref="Compilable"/> lists for <paramref name="assemblies"/>, then what <see cref="GenericCalls"/> finds they
    /// call; the task ends when all are compiled.</summary>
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
        var throughCalls = 0;
        var owned = assemblies.ToHashSet();
        var seen = new HashSet<MethodBase>();
        var wave = new List<GenericCalls.Call>();
        foreach (var method in Compilable(assemblies))
        {
            seen.Add(method);
            wave.Add(new GenericCalls.Call(method, LibrarySteps));
        }

        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        for (var depth = 0; depth <= CallDepth && wave.Count > 0; depth++)
        {
            var next = new System.Collections.Concurrent.ConcurrentBag<GenericCalls.Call>();
            Parallel.ForEach(wave, options, call =>
            {
                try
                {
                    if (depth == 0 && call.Method.IsVirtual)
                    {
                        // The runtime prepares a virtual method only once it has an entry point of its own; asking
                        // for its address makes one. Without this most interface implementations (every
                        // iterator's MoveNext) were skipped and compiled on first use.
                        _ = call.Method.MethodHandle.GetFunctionPointer();
                    }

                    RuntimeHelpers.PrepareMethod(call.Method.MethodHandle, depth == 0 ? null : GenericCalls.Instantiation(call.Method));
                    Interlocked.Increment(ref compiled);
                    if (depth > 0)
                    {
                        Interlocked.Increment(ref throughCalls);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Compiling ahead is an optimisation only: a method the runtime will not prepare (an
                    // unmanaged entry point, a bad instantiation) is counted and left to compile on first use.
                    refused.Enqueue(call.Method.DeclaringType?.FullName + "." + call.Method.Name);
                }

                var found = new List<GenericCalls.Call>();
                try
                {
                    GenericCalls.Find(call, owned, found);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A method whose calls cannot be read is still compiled; only what it calls is left to first use.
                    refused.Enqueue(call.Method.DeclaringType?.FullName + "." + call.Method.Name + " (its calls)");
                }

                foreach (var callee in found)
                {
                    next.Add(callee);
                }
            });

            wave = [];
            foreach (var callee in next.OrderByDescending(c => c.LibrarySteps))
            {
                if (seen.Add(callee.Method))
                {
                    wave.Add(callee);
                }
            }
        }

        return new Result(compiled, throughCalls, refused.Count, refused.Take(5).ToList(), clock.Elapsed);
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
