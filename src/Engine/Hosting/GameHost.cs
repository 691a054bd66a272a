using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>Settings shared by both hosts.</summary>
public sealed record HostOptions
{
    /// <summary>Persistent data folder; null uses the platform default.</summary>
    public string? DataPath { get; init; }

    /// <summary>Seed of the global random generator.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Frames to run before stopping; null runs until the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Game time each frame advances, in seconds, in both hosts (the window paces its frames to it).</summary>
    public float FixedFrameTime { get; init; } = 1f / 60f;

    /// <summary>Window host: where to save a picture of the last frame before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The application's name: the window title.</summary>
    public string AppName { get; init; } = Application.DefaultName;

    /// <summary>
    /// The application's folder under the platform's data folder, used when <see cref="DataPath"/> is null:
    /// one folder name, no path.
    /// </summary>
    public string DataFolderName { get; init; } = Application.DefaultDataFolderName;

    /// <summary>The size in pixels the game is drawn at and laid out for (see <see cref="Application.VirtualSize"/>).</summary>
    public PixelSize VirtualSize { get; init; } = Application.DefaultVirtualSize;

    /// <summary>Throws naming the first option that cannot be used.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(AppName))
        {
            throw new ArgumentException("Host options: AppName is empty.");
        }

        if (string.IsNullOrWhiteSpace(DataFolderName) || DataFolderName is "." or ".."
            || DataFolderName.IndexOfAny(['/', '\\']) >= 0 || DataFolderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException("Host options: DataFolderName '" + DataFolderName + "' is not a single folder name.");
        }

        if (VirtualSize.Width < 1 || VirtualSize.Height < 1)
        {
            throw new ArgumentException("Host options: VirtualSize " + VirtualSize + " must be at least 1x1.");
        }
    }
}

/// <summary>
/// Owns one engine runtime and steps it. Creating a host resets the engine's process-wide state (time,
/// random generator, input, application flags) and makes its runtime the current one.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly List<PosixSignalRegistration> _signals = [];
    private bool _disposed;

    protected GameHost(HostOptions options, bool headless)
    {
        options.Validate();
        Options = options;
        _previousContext = SynchronizationContext.Current;
        Application.Reset(options.DataPath, headless);
        Application.Identify(options.AppName, options.DataFolderName, options.VirtualSize);
        Engine.Storage.PersistentStorage.Reset();
        Time.Reset();
        GameRandom.InitState(options.Seed);
        MainThread.Initialize();
        Runtime = new Runtime();
        Runtime.PollInput = Engine.Input.Input.Poll;
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public void Boot(string firstScene)
    {
        SceneManager.LoadScene(firstScene);
        Runtime.LoadPendingScene();
    }

    /// <summary>Makes SIGINT and SIGTERM end the loop after the current frame (so quitting handlers run) instead of killing the process.</summary>
    public void HandleStopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Application.Quit();
            }));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Application.RaiseQuitting();
            Runtime.DestroyAll();
            OnShutdown();
            Runtime.Shutdown();
        }
        finally
        {
            foreach (var signal in _signals)
            {
                signal.Dispose();
            }

            Engine.Input.Input.SetSource(null);
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void OnShutdown()
    {
    }
}
