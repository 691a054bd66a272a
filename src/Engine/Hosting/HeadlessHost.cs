using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Steps the frame loop with a fixed frame time and no window, sound device or raylib call. Input comes
/// from <see cref="Input"/>, a script of pointer and key events. Tests and --headless runs use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private double _realTime;

    public HeadlessHost(HostOptions? options = null)
        : base(options ?? new HostOptions { Seed = 1 }, headless: true)
    {
        FrameTime = Options.FixedFrameTime;
        Input = new ScriptedInput();
        Engine.Input.Input.SetSource(Input);
    }

    public ScriptedInput Input { get; }

    /// <summary>Seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    public void Step()
    {
        _realTime += FrameTime;
        Runtime.RunFrame(FrameTime, _realTime);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame) or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs <see cref="HostOptions.Frames"/> frames, or until the game quits. Returns the frames run.</summary>
    public int Run()
    {
        var frames = 0;
        while (!Application.QuitRequested && (Options.Frames == null || frames < Options.Frames))
        {
            Step();
            frames++;
        }

        return frames;
    }
}
