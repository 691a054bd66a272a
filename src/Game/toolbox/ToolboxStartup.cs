namespace Zyq.Toolbox;

/// <summary>
/// The toolbox's part of start-up: runs once the engine exists and before the first scene loads. Records
/// the main thread for <see cref="EngineThreading"/> and inserts the <see cref="Lifecycle"/> systems into the
/// engine's frame loop.
/// </summary>
public static class ToolboxStartup
{
    public static void Run()
    {
        EngineThreading.Touch();
        Lifecycle.ModifyFrameLoop();
    }
}
