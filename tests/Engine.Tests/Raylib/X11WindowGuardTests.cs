using Engine.Core;

namespace Engine.Raylib.Tests;

/// <summary>How the window host takes X errors (fed in directly: no X server needed).</summary>
[Collection("Engine")]
public sealed class X11WindowGuardTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public X11WindowGuardTests()
    {
        X11WindowGuard.Reset();
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        X11WindowGuard.Reset();
    }

    [Theory]
    [InlineData(X11.BadDrawable, true)] // drawing into the destroyed window (software GL's image upload)
    [InlineData(X11.BadWindow, true)]   // a window request on it
    [InlineData(8, false)]              // BadMatch
    [InlineData(11, false)]             // BadAlloc
    public void HandleError_ErrorOnTheWindow_EndsTheLoopAndOtherErrorsAreLoggedOnly(int code, bool lost)
    {
        X11WindowGuard.HandleError(new X11.ErrorEvent { ErrorCode = (byte)code, ResourceId = 0x200007, RequestCode = 130, MinorCode = 3 });
        X11WindowGuard.HandleError(new X11.ErrorEvent { ErrorCode = (byte)code, ResourceId = 0x200007, RequestCode = 130, MinorCode = 3 });

        Assert.Equal(lost, X11WindowGuard.WindowLost);
        var level = lost ? LogLevel.Warning : LogLevel.Error;
        // Named once when the window goes; every other error named with its codes and resource.
        Assert.Equal(lost ? 1 : 2, _log.Messages(level).Count(m => m.Contains("X error " + code + " on resource 0x200007", StringComparison.Ordinal)));
    }
}
