using Engine.Hosting;
using Game.Startup;

namespace Game.Tests;

/// <summary>
/// Starts the real game headless the way the command line does: the game's own host options (name, data
/// folder, 540x960 virtual size) over a given data folder, start-up registration, then the first scene.
/// </summary>
internal static class GameBoot
{
    /// <summary>Runs the command line with <paramref name="args"/>; returns its exit code and what it wrote to standard error.</summary>
    public static (int Code, string Error) RunCommandLine(params string[] args)
    {
        var previous = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            return (Program.Main(args), captured.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    /// <summary>The game's host options with a test's data folder and seed.</summary>
    public static HostOptions Options(string dataPath, int seed = 1, float frameTime = 1f / 60f) =>
        GameSetup.HostOptions with { DataPath = dataPath, Seed = seed, FixedFrameTime = frameTime };

    /// <summary>
    /// A host over <paramref name="dataPath"/> with everything registered, booted into <paramref name="scene"/>
    /// (the boot scene by default; null boots nothing, for tests that set a scene up first).
    /// </summary>
    public static HeadlessHost Start(string dataPath, int seed = 1, string? scene = GameSetup.FirstScene, ContentDatabase? content = null, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(Options(dataPath, seed, frameTime));
        try
        {
            GameSetup.Register(content);
            if (scene != null)
            {
                host.Boot(scene);
            }
        }
        catch
        {
            host.Dispose();
            throw;
        }

        return host;
    }
}
