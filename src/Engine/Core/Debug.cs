using System.Diagnostics;
using System.Text;

namespace Engine.Core;

public enum LogLevel
{
    Debug = 0,
    Information = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One log line as it reaches the sinks.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, double RealTime);

/// <summary>Receives log lines. Sinks are called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: information, warning, error and exception lines fanned out to the registered sinks
/// (console, a log file in the data folder, a capturing sink for tests). Lines below
/// <see cref="MinimumLevel"/> are dropped before any text is built.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Removes every sink (used by hosts and tests to start from a clean log).</summary>
    public static void ClearSinks()
    {
        lock (Gate)
        {
            _sinks = [];
        }
    }

    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public static void LogDebug(string message) => Write(LogLevel.Debug, message, null);

    public static void Log(string message) => Write(LogLevel.Information, message, null);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogLevel.Information, string.Format(format, args), null);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message, null);

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogLevel.Warning, string.Format(format, args), null);

    public static void LogError(string message) => Write(LogLevel.Error, message, null);

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogLevel.Error, string.Format(format, args), null);

    /// <summary>Logs an exception at error level with its trace.</summary>
    public static void LogException(Exception exception) =>
        Write(LogLevel.Error, exception.GetType().FullName + ": " + exception.Message, exception);

    /// <summary>Logs an exception at error level, saying where it happened (for example "Unit_3 (UnitController).OnEveryFrame").</summary>
    public static void LogException(Exception exception, string where) =>
        Write(LogLevel.Error, exception.GetType().FullName + " in " + where + ": " + exception.Message, exception);

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var sinks = _sinks;
        var entry = new LogEntry(level, message, exception, Clock.Elapsed.TotalSeconds);
        for (var i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(entry);
            }
            catch (Exception)
            {
                // A failing sink must never take the game down with it.
            }
        }
    }

    internal static string Format(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Debug => "DBG",
            LogLevel.Information => "INF",
            LogLevel.Warning => "WRN",
            _ => "ERR",
        };
        var text = new StringBuilder()
            .Append(entry.RealTime.ToString("0000.000", System.Globalization.CultureInfo.InvariantCulture))
            .Append(' ').Append(tag).Append(' ').Append(entry.Message);
        if (entry.Exception != null)
        {
            text.Append(Environment.NewLine).Append(entry.Exception);
        }

        return text.ToString();
    }
}

/// <summary>Writes log lines to standard error, so standard output stays free for machine-readable output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine(Debug.Format(entry));
}

/// <summary>Appends log lines to a file, flushing each line so a crash keeps what was logged before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine(Debug.Format(entry));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}
