using System.Runtime.InteropServices;

namespace Engine.Hosting.Tests;

public sealed class CodeWarmupTests
{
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

        var result = await CodeWarmup.Precompile([typeof(CodeWarmup).Assembly], threads: 2).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(0, result.Refused);
        Assert.Equal(listed, result.Compiled);
    }

    [Fact]
    public async Task Precompile_NoThreads_IsRefused() =>
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => CodeWarmup.Precompile([typeof(CodeWarmup).Assembly], threads: 0));

    private sealed class Plain
    {
        public int Work(int x) => x + 1;

        public T Generic<T>(T value) => value;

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
