/*
 * Supplies behaviours that tests attach to scene objects to observe the engine. Recorder turns
 * hooks into log entries and can run a test's callback from inside some of them, and RoutineOwner
 * gives tests a way to start routines.
 */
using System.Collections;

namespace Engine.Core.Tests;

/// <summary>Writes each hook it receives into a shared log as "name:hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a private list; tests assign one list to several recorders to see the order
    /// between them.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnFirst { get; set; }

    public Action<Recorder>? OnFrame { get; set; }

    public Action<Recorder>? OnCreate { get; set; }

    protected internal override void OnCreated()
    {
        // The entry is written before the callback runs, so it stands ahead of anything the
        // callback logs and survives a callback that throws.
        Log.Add(Label + ":created");
        OnCreate?.Invoke(this);
    }

    protected internal override void OnEnabled() => Log.Add(Label + ":enabled");

    protected internal override void OnDisabled() => Log.Add(Label + ":disabled");

    protected internal override void OnFirstFrame()
    {
        Log.Add(Label + ":first");
        OnFirst?.Invoke(this);
    }

    protected internal override void OnEveryFrame()
    {
        Log.Add(Label + ":frame" + Time.FrameCount);
        OnFrame?.Invoke(this);
    }

    protected internal override void OnAfterUpdates() => Log.Add(Label + ":after" + Time.FrameCount);

    protected internal override void OnDestroyed() => Log.Add(Label + ":destroyed");
}

/// <summary>A behaviour with no hooks, to run routines on.</summary>
public sealed class RoutineOwner : Behaviour
{
    /// <summary>
    /// StartRoutine advances the routine to its first yield before it returns, so log entries made
    /// up to there exist as soon as Run is done.
    /// </summary>
    public RoutineHandle Run(IEnumerator routine) => StartRoutine(routine);
}
