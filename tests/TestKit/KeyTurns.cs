using Engine.Hosting;
using Engine.Input;

namespace TestKit;

/// <summary>
/// A scripted player for whole matches: holds the keys of its list in turn, each for a set number of frames
/// with every key up for a short gap between, and lets go of them all while it is told not to play.
/// </summary>
public sealed class KeyTurns(IReadOnlyList<Key> keys, int holdFrames, int gapFrames)
{
    private Key _held = Key.None;

    /// <summary>
    /// The player of the AI bench and the seeded match scenarios: the warrior, brute and archer keys (1, 4, 2),
    /// three seconds each, a fifth of a second released between.
    /// </summary>
    public static KeyTurns MatchPlayer() => new([Key.Digit1, Key.Digit4, Key.Digit2], 180, 12);

    /// <summary>Presses or releases on <paramref name="host"/>'s scripted keyboard what frame <paramref name="frame"/> of the script holds.</summary>
    public void Play(HeadlessHost host, int frame, bool playing)
    {
        var period = holdFrames + gapFrames;
        var key = playing && frame % period < holdFrames ? keys[frame / period % keys.Count] : Key.None;
        if (key == _held)
        {
            return;
        }

        if (_held != Key.None)
        {
            host.Input.KeyUp(_held);
        }

        if (key != Key.None)
        {
            host.Input.KeyDown(key);
        }

        _held = key;
    }
}
