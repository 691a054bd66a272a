/*
 * Exercises the choice of methods that CodeWarmup compiles ahead of use, the precompile run over
 * the engine's assembly, and the search for generic code reached through calls. The nested types
 * at the bottom are specimens, found through reflection by type and name. Renaming one of their
 * members, or changing a call in Caller.Calls, therefore changes what the theories see.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Hosting.Tests;

public sealed class CodeWarmupTests
{
    /// <summary>
    /// Generic and Open&lt;&gt;.Value still lack type arguments, Native has no IL body and Shape is
    /// abstract, so none can be compiled as it stands. Shared is listed although it calls Shape,
    /// because it has a body of its own.
    /// </summary>
    [Theory]
    [InlineData(typeof(Plain), "Work", true)]
    [InlineData(typeof(Plain), ".ctor", true)]
    [InlineData(typeof(Plain), "Generic", false)]
    [InlineData(typeof(Plain), "Native", false)]
    [InlineData(typeof(Base), "Shape", false)]
    [InlineData(typeof(Base), "Shared", true)]
    [InlineData(typeof(Open<>), "Value", false)]
    public void Compilable_MethodKinds_ListsOnlyWhatCanBeCompiledAsItStands(Type type, string name, bool listed)
    {
        var methods = CodeWarmup.Compilable([typeof(CodeWarmupTests).Assembly]);

        Assert.Equal(listed, methods.Any(m => m.DeclaringType == type && m.Name == name));
    }

    [Fact]
    public async Task Precompile_TheEngine_CompilesEveryListedMethodAndRefusesNone()
    {
        var listed = CodeWarmup.Compilable([typeof(CodeWarmup).Assembly]).Count;

        // The time limit turns a stuck worker into a TimeoutException instead of a test run that
        // never ends.
        var result = await CodeWarmup.Precompile([typeof(CodeWarmup).Assembly], threads: 2).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(0, result.Refused);
        // Compiled also counts the methods found through calls, which Compilable does not list.
        // With 100 listed and 20 found that way, Compiled is 120 and the difference is 100 again.
        Assert.Equal(listed, result.Compiled - result.ThroughCalls);
        Assert.True(result.ThroughCalls > 0, "no code was found through calls");
    }

    [Fact]
    public async Task Precompile_NoThreads_IsRefused() =>
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => CodeWarmup.Precompile([typeof(CodeWarmup).Assembly], threads: 0));

    /// <summary>
    /// List&lt;Cell&gt; and Dictionary&lt;string, int&gt; have a value type argument and so get
    /// machine code of their own, while List&lt;string&gt; shares its code with other reference
    /// types. Open&lt;string&gt; and Plain.Generic&lt;string&gt; are declared in the assembly
    /// handed to Find. Work is not generic.
    /// </summary>
    [Theory]
    [InlineData("List`1[Engine.Hosting.Tests.CodeWarmupTests+Cell].Sort", true)]
    [InlineData("Dictionary`2[System.String,System.Int32].TryGetValue", true)]
    [InlineData("Open`1[System.String].Value", true)]
    [InlineData("Plain.Generic[System.String]", true)]
    [InlineData("List`1[System.String].Add", false)]
    [InlineData("Plain.Work", false)]
    public void GenericCalls_ClosedGenericCode_FoundWhenItsCodeIsItsOwn(string call, bool found)
    {
        var calls = new List<GenericCalls.Call>();
        GenericCalls.Find(new GenericCalls.Call(typeof(Caller).GetMethod(nameof(Caller.Calls))!, LibrarySteps: 0), new HashSet<Assembly> { typeof(CodeWarmupTests).Assembly }, calls);

        Assert.Equal(found, calls.Select(c => Name(c.Method)).Contains(call));
    }

    /// <summary>
    /// Builds the text used in the theory's rows. The declaring type appears without its namespace,
    /// but type arguments use FullName, where a nested type is joined with a plus sign.
    /// </summary>
    private static string Name(MethodBase method)
    {
        var type = method.DeclaringType!;
        var typeName = type.IsConstructedGenericType
            ? type.GetGenericTypeDefinition().Name + "[" + string.Join(",", type.GetGenericArguments().Select(a => a.FullName)) + "]"
            : type.Name;
        var methodName = method.IsGenericMethod ? method.Name + "[" + string.Join(",", method.GetGenericArguments().Select(a => a.FullName)) + "]" : method.Name;
        return typeName + "." + methodName;
    }

    private struct Cell : IComparable<Cell>
    {
        public int Value;

        /// <summary>
        /// Sort is called without a comparer, and the default one relies on this interface.
        /// </summary>
        public readonly int CompareTo(Cell other) => Value.CompareTo(other.Value);
    }

    private static class Caller
    {
        /// <summary>
        /// Find is given this method to search, and the calls in its body supply the rows of the
        /// theory above; removing one of the found calls makes its row fail.
        /// </summary>
        public static int Calls()
        {
            var cells = new List<Cell> { new() { Value = 2 } };
            cells.Sort();
            var names = new Dictionary<string, int>();
            names.TryGetValue("a", out var count);
            var texts = new List<string>();
            texts.Add("b");
            return count + texts.Count + (new Open<string>().Value()?.Length ?? 0) + new Plain().Work(1) + new Plain().Generic("c").Length;
        }
    }

    private sealed class Plain
    {
        public int Work(int x) => x + 1;

        public T Generic<T>(T value) => value;

        /// <summary>
        /// Only looked up by name in the tests, so the native library is not called.
        /// </summary>
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int Native();
    }

    private abstract class Base
    {
        public abstract int Shape();

        public int Shared() => Shape() * 2;
    }

    private sealed class Open<T>
    {
        public T? Value() => default;
    }
}
