using Engine.Core;

namespace Bench;

/// <summary>
/// Shows the warnings and errors the game logs while any bench runs (on standard error, where the bench's own
/// notes go) and counts the errors, so a bench whose game went wrong says so instead of printing figures of a
/// broken run. Other lines are dropped, so a quiet run writes nothing.
/// </summary>
public sealed class ProblemLog : ILogSink, IDisposable
{
    public ProblemLog() => Debug.AddSink(this);

    /// <summary>Errors logged since this sink was added.</summary>
    public int Errors { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning)
        {
            return;
        }

        Errors += entry.Level >= LogLevel.Error ? 1 : 0;
        Console.Error.WriteLine(Debug.Format(entry));
    }

    public void Dispose() => Debug.RemoveSink(this);
}
