namespace Zyq.Kovalin;

/// <summary>The analytics vocabulary: event ids and parameter keys, exactly as both services receive them.</summary>
public static class AnalyticsEvents
{
    public static class Fps
    {
        public const string EventId = "fps";
        public const string MinimumFpsId = "minimum_fps";
        public const string MaximumFpsId = "maximum_fps";
        public const string AverageFpsId = "average_fps";
    }

    public static class LevelStart
    {
        public const string EventId = "level_start";
        public const string LevelId = "level_id";
        public const string LevelName = "level_name";
        public const string LevelTag = "level_tag";
    }

    public static class LevelSummary
    {
        public const string EventId = "level_summary";
        public const string LevelId = "level_id";
        public const string LevelName = "level_name";
        public const string LevelTag = "level_tag";
        public const string LevelResult = "level_result";
        public const string ObjectiveTargetName = "objective_target_name_{0}";
        public const string ObjectiveTargetCount = "objective_target_count_{0}";
        public const string ObjectiveTargetCleared = "objective_target_cleared_{0}";
        public const string CheckpointCount = "checkpoint_count";
        public const string CheckpointCleared = "checkpoint_cleared";
        public const string MoveCount = "moves_used";
        public const string TimeSpent = "time_spent";
    }

    public static class ResourceTransaction
    {
        public const string EventId = "resource_transaction";
        public const string TransactionType = "transaction_type";
    }
}

/// <summary>A level (match) begins.</summary>
public readonly record struct LevelStartEvent(int LevelId, string LevelName);

/// <summary>A level (match) ended; checkpoints are sent only when they have a value.</summary>
public readonly record struct LevelSummaryEvent(int LevelId, bool Completed, string LevelName, int? CheckpointCount = null, int? CheckpointCleared = null);

/// <summary>What the game reports.</summary>
public interface IAnalyticsManager
{
    void SendFpsEvent(float minimumFps, float maximumFps, float averageFps);

    void SendLevelStartEvent(LevelStartEvent levelStartEvent);

    void SendLevelSummaryEvent(LevelSummaryEvent levelSummaryEvent);
}

/// <summary>A service events are fanned out to. Parameter values are ints, floats, strings or optional ints.</summary>
public interface IAnalyticsProvider
{
    void SendEvent(string eventName, string valueName, float value);

    void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams);
}

/// <summary>A provider that needs set-up when it is registered.</summary>
public interface IAnalyticsInitializer
{
    void Initialize();
}
