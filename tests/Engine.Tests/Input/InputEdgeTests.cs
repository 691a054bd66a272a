using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using static Engine.UI.Tests.UiTestKit;

namespace Engine.Input.Tests;

/// <summary>
/// The input layer's edge bookkeeping: what a backend saw between two frames (the state now, and how many
/// presses and releases happened meanwhile) becomes presses, holds and releases the game sees one per frame.
/// </summary>
public sealed class InputEdgeTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1 });
    private readonly ReportedInput _source = new();

    public InputEdgeTests() => Engine.Input.Input.SetSource(_source);

    public void Dispose() => _host.Dispose();

    /// <summary>A backend stand-in: each frame reports one scripted line of raw state and counts.</summary>
    private sealed class ReportedInput : IInputSource
    {
        public readonly Queue<Action<InputFrame>> Frames = new();
        public Vector2 Position = new(100, 100);

        public void Poll(InputFrame frame)
        {
            frame.PointerPosition = Position;
            if (Frames.Count > 0)
            {
                Frames.Dequeue()(frame);
            }
        }
    }

    private static string Pointer() =>
        Engine.Input.Input.PointerPressedThisFrame ? "D"
        : Engine.Input.Input.PointerReleasedThisFrame ? "U"
        : Engine.Input.Input.PointerHeld ? "H" : ".";

    private static string KeyState(Key key) =>
        Engine.Input.Input.GetKeyDown(key) ? "D"
        : Engine.Input.Input.GetKeyUp(key) ? "U"
        : Engine.Input.Input.GetKey(key) ? "H" : ".";

    /// <summary>Runs one frame per report and returns what the game saw in each, read by <paramref name="seen"/>.</summary>
    private string Run(int frames, Func<string> seen)
    {
        var log = "";
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            log += seen();
        }

        return log;
    }

    // Each report is "held presses releases" as the backend saw it at the start of that frame.
    [Theory]
    [InlineData("0 1 1|0 0 0|0 0 0", "DU.")]                 // a click shorter than a frame
    [InlineData("1 1 0|1 0 0|0 0 1|0 0 0", "DHU.")]          // a press held over frames
    [InlineData("1 0 0|1 0 0|0 0 0|0 0 0", "DHU.")]          // a backend that reports the state only
    [InlineData("1 1 0|1 1 1|1 0 0|1 0 0", "DUDH")]          // released and pressed again within a frame
    [InlineData("0 2 2|0 0 0|0 0 0|0 0 0|0 0 0", "DUDU.")]   // a double click within one frame
    [InlineData("0 5 5|0 0 0|0 0 0|0 0 0|0 0 0|0 0 0", "DUDU..")] // more than two: the surplus pairs are dropped
    [InlineData("1 0 0|1 1 0|0 0 1|0 0 0", "DHU.")]          // the count of a press arrives a frame after its state
    [InlineData("0 1 1|1 1 0|1 0 0|0 0 1|0 0 0", "DUDU.")]   // a quick click, then a press in the next frame: it comes a frame late
    [InlineData("0 0 0|0 1 0|0 0 0|0 0 1|0 0 0", ".....")]  // counts that contradict the state follow the state
    public void Poll_PointerPressesAndReleasesBetweenFrames_ReachTheGameOneEdgePerFrame(string reports, string expected)
    {
        foreach (var report in reports.Split('|'))
        {
            var parts = report.Split(' ');
            _source.Frames.Enqueue(frame =>
            {
                frame.PointerHeld = parts[0] == "1";
                frame.PointerPresses = int.Parse(parts[1]);
                frame.PointerReleases = int.Parse(parts[2]);
            });
        }

        Assert.Equal(expected, Run(expected.Length, Pointer));
    }

    // Each report is "held presses", the presses being the backend's queue of key presses since the last frame.
    [Theory]
    [InlineData("0 1|0 0|0 0", "DU.")]        // a tap shorter than a frame
    [InlineData("1 1|1 0|0 0|0 0", "DHU.")]   // a key held over frames
    [InlineData("1 0|0 0|0 0", "DU.")]        // state only
    [InlineData("1 1|1 1|1 0|0 0", "DUDU")]   // released and pressed again within a frame
    [InlineData("0 2|0 0|0 0|0 0|0 0", "DUDU.")]
    public void Poll_KeyPressesFromTheBackendsQueue_ReachTheGameOneEdgePerFrame(string reports, string expected)
    {
        foreach (var report in reports.Split('|'))
        {
            var parts = report.Split(' ');
            _source.Frames.Enqueue(frame =>
            {
                frame.KeysHeld[(int)Key.Enter] = parts[0] == "1";
                for (var i = 0; i < int.Parse(parts[1]); i++)
                {
                    frame.KeysPressed.Add(Key.Enter);
                }
            });
        }

        Assert.Equal(expected, Run(expected.Length, () => KeyState(Key.Enter)));
    }

    [Fact]
    public void Poll_QuickClicksOnAButton_EachClicksItOnce()
    {
        var canvas = Canvas.Create("Canvas");
        var button = Button("play", canvas.Transform, new Vector2(50, 50), new Vector2(200, 100));
        var clicks = 0;
        button.OnClick += () => clicks++;
        _source.Position = new Vector2(120, 90);

        // Three clicks, each pressed and released between two frames, the last two in the same gap.
        _source.Frames.Enqueue(frame => (frame.PointerPresses, frame.PointerReleases) = (1, 1));
        _source.Frames.Enqueue(_ => { });
        _source.Frames.Enqueue(_ => { });
        _source.Frames.Enqueue(frame => (frame.PointerPresses, frame.PointerReleases) = (2, 2));
        _host.RunFrames(8);

        Assert.Equal(3, clicks);
    }
}
