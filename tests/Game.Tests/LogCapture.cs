using Engine.Core;

namespace Game.Tests;

/// <summary>Captures log lines for the life of one test. The log sinks are engine state, so a test that
/// captures belongs to the "Engine" collection; tests elsewhere may still log at the same time, so
/// assertions should look for text that only the test at hand can produce.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Debug.AddSink(Sink);
    }

    public CapturingLogSink Sink { get; } = new();

    public int Count(LogLevel level, string fragment) =>
        Sink.Entries.Count(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Debug.RemoveSink(Sink);
}
