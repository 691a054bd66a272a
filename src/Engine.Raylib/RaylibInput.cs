using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard into the engine's input frame. The mouse is already mapped to
/// virtual-resolution coordinates by the host's letterbox offset and scale. Key presses come from raylib's
/// key queue and mouse clicks are counted from the X server's events (when available), so presses and
/// releases that both fell between two frames are reported too.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    /// <summary>The engine key of each raylib key code (Key.None for keys the game does not read).</summary>
    private static readonly Key[] ByRaylibCode = BuildReverseMap();

    private static readonly Key[] EditingKeys =
        [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Enter, Key.Tab, Key.Up, Key.Down];

    private readonly X11ButtonCounter? _clicks;

    public RaylibInput(X11ButtonCounter? clicks)
    {
        _clicks = clicks;
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = RL.GetMousePosition();
        frame.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        frame.Scroll = RL.GetMouseWheelMove();
        if (_clicks != null)
        {
            var (presses, releases) = _clicks.Drain();
            // Raw events are the whole screen's: only those made over this window are the game's.
            if (RL.IsCursorOnScreen())
            {
                frame.PointerPresses = presses;
                frame.PointerReleases = releases;
            }
        }

        foreach (var (key, raylibKey) in Map)
        {
            frame.KeysHeld[(int)key] = RL.IsKeyDown(raylibKey);
        }

        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var key = code > 0 && code < ByRaylibCode.Length ? ByRaylibCode[code] : Key.None;
            if (key == Key.None)
            {
                continue;
            }

            frame.KeysPressed.Add(key);
            if (Array.IndexOf(EditingKeys, key) >= 0)
            {
                frame.KeysPressedRepeat.Add(key);
            }
        }

        foreach (var key in EditingKeys)
        {
            if (RL.IsKeyPressedRepeat(ToRaylib(key)))
            {
                frame.KeysPressedRepeat.Add(key);
            }
        }

        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is > 0 and < 0x10000 && !char.IsControl((char)codepoint))
            {
                frame.Typed.Add((char)codepoint);
            }
        }
    }

    private static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Map)
        {
            if (k == key)
            {
                return r;
            }
        }

        return KeyboardKey.Null;
    }

    private static Key[] BuildReverseMap()
    {
        var codes = new Key[512];
        foreach (var (key, raylibKey) in Map)
        {
            codes[(int)raylibKey] = key;
        }

        return codes;
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 11; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return [.. map];
    }
}
