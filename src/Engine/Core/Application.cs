using System.Diagnostics;
using System.Reflection;

namespace Engine.Core;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

/// <summary>Process-level services: the data folder, version, platform, links and quitting.</summary>
public static class Application
{
    /// <summary>The name an application has until its host gives one.</summary>
    public const string DefaultName = "Engine App";

    /// <summary>The data folder name until a host gives one.</summary>
    public const string DefaultDataFolderName = "engine-app";

    /// <summary>The virtual screen size until a host gives one.</summary>
    public static readonly PixelSize DefaultVirtualSize = new(1280, 720);

    private static string? _dataPath;
    private static bool _quittingRaised;

    /// <summary>
    /// The persistent data folder: set by the host (from --data-dir), else
    /// $XDG_DATA_HOME/<see cref="DataFolderName"/>, else ~/.local/share/<see cref="DataFolderName"/>
    /// (the local application data folder on Windows). Created on first use.
    /// </summary>
    public static string DataPath
    {
        get
        {
            var path = _dataPath ??= DefaultDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>The application's name (the window title), given by the host's options.</summary>
    public static string Name { get; private set; } = DefaultName;

    /// <summary>The application's folder name under the platform's data folder, given by the host's options.</summary>
    public static string DataFolderName { get; private set; } = DefaultDataFolderName;

    /// <summary>
    /// The size in pixels the game is drawn at and laid out for, given by the host's options: cameras
    /// start with it and UI canvases use it as their screen size; the window host letterboxes it.
    /// </summary>
    public static PixelSize VirtualSize { get; private set; } = DefaultVirtualSize;

    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3)
        ?? "0.0.0";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>True under the headless host: no window, no sound device, no desktop programs.</summary>
    public static bool IsHeadless { get; internal set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the process is about to end (quit, window closed, or asked to stop).</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the application loses or regains focus (true = paused).</summary>
    public static event Action<bool>? FocusPaused;

    /// <summary>The last link passed to <see cref="OpenUrl"/> (also in headless runs, where nothing is launched).</summary>
    public static string? LastOpenedUrl { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens a web or mail link with the desktop's opener. Only http, https and mailto links are
    /// accepted, and the link is passed as a single argument (never through a shell), so its text cannot
    /// change what is run.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            Debug.LogError("Refusing to open link '" + url + "': only http, https and mailto links are opened.");
            return false;
        }

        LastOpenedUrl = url;
        if (IsHeadless)
        {
            Debug.Log("Headless run: not opening link " + url);
            return true;
        }

        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }

            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            Debug.LogError("Could not open link '" + url + "': " + e.Message);
            return false;
        }
    }

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }

        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            return url.Length > "mailto:".Length;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    internal static void RaiseQuitting()
    {
        if (_quittingRaised)
        {
            return;
        }

        _quittingRaised = true;
        var handlers = Quitting;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler).Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void RaiseFocusPaused(bool paused) => FocusPaused?.Invoke(paused);

    internal static void Identify(string name, string dataFolderName, PixelSize virtualSize)
    {
        Name = name;
        DataFolderName = dataFolderName;
        VirtualSize = virtualSize;
    }

    internal static void Reset(string? dataPath, bool headless)
    {
        _dataPath = dataPath == null ? null : Path.GetFullPath(dataPath);
        IsHeadless = headless;
        QuitRequested = false;
        _quittingRaised = false;
        Quitting = null;
        FocusPaused = null;
        LastOpenedUrl = null;
    }

    /// <summary>Where the data folder is when the host does not set one.</summary>
    public static string DefaultDataPath() => DefaultDataPath(DataFolderName);

    /// <summary>Where the data folder named <paramref name="folderName"/> is when the host does not set one.</summary>
    public static string DefaultDataPath(string folderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, folderName);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), folderName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", folderName);
    }
}
