using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Engine.Raylib;

/// <summary>
/// Runs the frame loop in a resizable desktop window. The game draws into its virtual size
/// (<see cref="HostOptions.VirtualSize"/>), letterboxed into the window; the mouse is mapped back into
/// virtual coordinates.
/// Every frame advances game time by <see cref="HostOptions.FixedFrameTime"/>, as in the headless host, so a seeded
/// run plays the same frames in the window as headless whatever the machine's speed; the window paces frames to
/// <see cref="Time.TargetFrameRate"/> (60, one frame time per frame), and a machine that cannot keep up plays slower
/// instead of skipping. Only the real-time clock (<see cref="Time.RealTimeSinceStartup"/>) follows the wall clock.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly Stopwatch _clock = new();
    private RenderTexture2D _target;
    private bool _windowOpen;
    private bool _focused = true;
    private float _scale = 1f;
    private Vector2 _offset;
    private RaylibAudio? _audio;
    private X11ButtonCounter? _clicks;
    private bool _displayLost;
    private WindowPlacement? _windowed;

    /// <summary>
    /// Frames between two readings of the window's place: each reading is a round trip to the X server (about a
    /// tenth of a millisecond), and the window moves only when the player drags it. It is read again as the run ends.
    /// </summary>
    private const int PlacementCheckFrames = 30;

    private WindowHost(HostOptions options)
        : base(options, headless: false)
    {
        VirtualWidth = options.VirtualSize.Width;
        VirtualHeight = options.VirtualSize.Height;
    }

    private int VirtualWidth { get; }

    private int VirtualHeight { get; }

    /// <summary>
    /// Opens the window, or returns null with <paramref name="problem"/> explaining why no window can be
    /// opened here (no display).
    /// </summary>
    public static WindowHost? TryOpen(HostOptions options, out string problem)
    {
        if (!DisplayCheck.TryFindDisplay(out problem))
        {
            return null;
        }

        var host = new WindowHost(options);
        host.OpenWindow();
        return host;
    }

    /// <summary>Runs until the window is closed, the game quits, or <see cref="HostOptions.Frames"/> frames ran. Returns the frames run.</summary>
    public int Run()
    {
        var frames = 0;
        while (!RL.WindowShouldClose() && !X11WindowGuard.WindowLost && !Application.QuitRequested
               && (Options.Frames == null || frames < Options.Frames))
        {
            if (RL.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullScreen();
            }

            if (frames % PlacementCheckFrames == 0)
            {
                TrackPlacement();
            }

            UpdateLetterbox();
            TrackFocus();
            Runtime.RunFrame(Options.FixedFrameTime, _clock.Elapsed.TotalSeconds);
            frames++;
        }

        if (_windowOpen && !X11WindowGuard.WindowLost)
        {
            // Where the window stands as the run ends, whatever the checks between frames missed.
            TrackPlacement();
        }

        if (Options.ScreenshotPath != null)
        {
            if (X11WindowGuard.WindowLost)
            {
                Debug.LogError("No screenshot saved to " + Path.GetFullPath(Options.ScreenshotPath) + ": the window was closed before the last frame.");
                ScreenshotSaved = false;
            }
            else
            {
                ScreenshotSaved = SaveScreenshot(Options.ScreenshotPath);
            }
        }

        return frames;
    }

    /// <summary>The window covers the screen (F11 switches).</summary>
    public bool IsFullScreen => _windowOpen && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Where the window last stood while it was not full screen.</summary>
    public WindowPlacement Placement => _windowed ?? CurrentPlacement();

    /// <summary>Moves and sizes the window (kept at least the minimum window size).</summary>
    public void Place(WindowPlacement placement)
    {
        RL.SetWindowSize(Math.Max(placement.Width, VirtualWidth / 3), Math.Max(placement.Height, VirtualHeight / 3));
        RL.SetWindowPosition(placement.X, placement.Y);
        _windowed = placement;
    }

    /// <summary>Switches between the window and a borderless window covering the screen it is on.</summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen)
        {
            _windowed = CurrentPlacement();
        }

        RL.ToggleBorderlessWindowed();
    }

    /// <summary>Whether the screenshot asked for in the options was saved; null until the run ends.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves the last drawn frame at the virtual resolution as PNG; false (logged) when it could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = RL.LoadImageFromTexture(_target.Texture);
        var ok = ScreenshotImage.Export(ref image, full);
        RL.UnloadImage(image);
        if (ok && File.Exists(full))
        {
            Debug.Log("Screenshot saved to " + full);
            return true;
        }

        Debug.LogError("Could not save the screenshot to " + full);
        return false;
    }

    protected override void OnShutdown()
    {
        if (!_windowOpen)
        {
            return;
        }

        _windowOpen = false;
        _audio?.Shutdown();
        if (_displayLost)
        {
            // Every further X call would fail again: the process ends right after this.
            return;
        }

        _clicks?.Dispose();
        SceneDrawer.Unload();
        UiDrawer.Unload();
        SpriteTextures.Unload();
        RL.UnloadRenderTexture(_target);
        RL.CloseWindow();
    }

    private void OpenWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(VirtualWidth, VirtualHeight, Options.AppName);
        X11WindowGuard.Install(OnDisplayLost);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(VirtualWidth / 3, VirtualHeight / 3);
        _windowOpen = true;
        _target = RL.LoadRenderTexture(VirtualWidth, VirtualHeight);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Time.TargetFrameRateChanged += ApplyTargetFrameRate;
        ApplyTargetFrameRate(Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60);
        _clicks = X11ButtonCounter.TryOpen();
        Engine.Input.Input.SetSource(new RaylibInput(_clicks));
        _audio = RaylibAudio.TryInstall();
        Runtime.Render = DrawFrame;
        UiDrawer.Prepare(VirtualWidth, VirtualHeight);
        _clock.Start();
    }

    /// <summary>The X server connection is gone: shut down what needs no window (saving first), then the process ends.</summary>
    private void OnDisplayLost()
    {
        _displayLost = true;
        Dispose();
    }

    private static void ApplyTargetFrameRate(int fps) => RL.SetTargetFPS(fps > 0 ? fps : 0);

    private void UpdateLetterbox()
    {
        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        var scale = MathF.Min(width / (float)VirtualWidth, height / (float)VirtualHeight);
        if (!(scale > 0f))
        {
            // A minimised window reports 0x0: keep the last mapping rather than scale the mouse by 1/0.
            return;
        }

        _scale = scale;
        _offset = new Vector2((width - (VirtualWidth * _scale)) / 2f, (height - (VirtualHeight * _scale)) / 2f);
        RL.SetMouseOffset((int)-_offset.X, (int)-_offset.Y);
        RL.SetMouseScale(1f / _scale, 1f / _scale);
    }

    private static WindowPlacement CurrentPlacement()
    {
        var position = RL.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private void TrackPlacement()
    {
        if (!IsFullScreen && !RL.IsWindowMinimized())
        {
            _windowed = CurrentPlacement();
        }
    }

    private void TrackFocus()
    {
        var focused = RL.IsWindowFocused();
        if (focused == _focused)
        {
            return;
        }

        _focused = focused;
        Runtime.RaiseApplicationPause(!focused);
    }

    /// <summary>Whether frames skip the render texture: the window is exactly the virtual size and no screenshot will be read from it.</summary>
    private bool DrawsStraight => _scale == 1f && _offset == Vector2.Zero && Options.ScreenshotPath == null;

    private void DrawFrame()
    {
        if (DrawsStraight)
        {
            // The window shows the frame 1:1 and nobody reads the texture: drawn straight into the window, the frame
            // saves clearing, filling and copying a whole extra screen of pixels.
            RL.BeginDrawing();
            DrawContent();
            RL.EndDrawing();
            return;
        }

        RL.BeginTextureMode(_target);
        DrawContent();
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
        var source = new Rectangle(0, 0, VirtualWidth, -VirtualHeight);
        var destination = new Rectangle(_offset.X, _offset.Y, VirtualWidth * _scale, VirtualHeight * _scale);
        // The frame's colours are final in the texture, but its alpha was blended down under translucent
        // overlays: copied without blending, the window shows exactly what a screenshot file holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(_target.Texture, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();
    }

    /// <summary>The scene and the interface at the virtual size, into whatever is being drawn to.</summary>
    private void DrawContent()
    {
        SceneDrawer.Draw(VirtualWidth, VirtualHeight);
        UiDrawer.Draw(VirtualWidth, VirtualHeight);
        SpriteTextures.EndFrame();
    }
}
