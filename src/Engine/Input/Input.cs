using System.Numerics;

namespace Engine.Input;

/// <summary>Keyboard keys the game reads. Values are the engine's own; backends map them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11,
    Count,
}

/// <summary>What a backend reports for one frame: pointer in virtual-resolution coordinates, keys held, text typed.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>The raw state a source fills each frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float Scroll;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public readonly List<char> Typed = [];
    public readonly List<Key> KeysPressedRepeat = [];

    internal void BeginFrame()
    {
        Scroll = 0;
        Typed.Clear();
        KeysPressedRepeat.Clear();
    }
}

/// <summary>
/// Pointer and keyboard state of the current frame, read by game code and the UI. Pointer coordinates are
/// in pixels of the application's virtual size (<see cref="Engine.Core.Application.VirtualSize"/>), origin at the top left.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly bool[] PreviousKeys = new bool[(int)Key.Count];
    private static bool _previousPointer;
    private static IInputSource? _source;

    public static Vector2 PointerPosition => Current.PointerPosition;

    public static bool PointerHeld => Current.PointerHeld;

    public static bool PointerPressedThisFrame => Current.PointerHeld && !_previousPointer;

    public static bool PointerReleasedThisFrame => !Current.PointerHeld && _previousPointer;

    public static float Scroll => Current.Scroll;

    /// <summary>Characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> TypedCharacters => Current.Typed;

    /// <summary>Editing keys pressed this frame, including key repeats of held keys (backspace, arrows...).</summary>
    public static IReadOnlyList<Key> KeysPressedWithRepeat => Current.KeysPressedRepeat;

    public static bool GetKey(Key key) => Current.KeysHeld[(int)key];

    public static bool GetKeyDown(Key key) => Current.KeysHeld[(int)key] && !PreviousKeys[(int)key];

    public static bool GetKeyUp(Key key) => !Current.KeysHeld[(int)key] && PreviousKeys[(int)key];

    public static IInputSource? Source => _source;

    /// <summary>Installs the source read at the start of every frame.</summary>
    public static void SetSource(IInputSource? source)
    {
        _source = source;
        Reset();
    }

    /// <summary>Reads the source: called once per frame by the frame loop's input step.</summary>
    public static void Poll()
    {
        _previousPointer = Current.PointerHeld;
        Array.Copy(Current.KeysHeld, PreviousKeys, PreviousKeys.Length);
        Current.BeginFrame();
        _source?.Poll(Current);
    }

    private static void Reset()
    {
        Current.BeginFrame();
        Current.PointerHeld = false;
        Current.PointerPosition = Vector2.Zero;
        Array.Clear(Current.KeysHeld);
        Array.Clear(PreviousKeys);
        _previousPointer = false;
    }
}

/// <summary>
/// Input scripted by tests and the headless host: pointer presses, releases and moves, key presses and
/// typed text. Each scripted step is applied in its own frame, in order, so a press and its release are
/// never lost in one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _steps = new();
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private Vector2 _pointer;
    private bool _pointerHeld;

    public bool HasPending => _steps.Count > 0;

    public void PointerDown(Vector2 position) => _steps.Enqueue(_ =>
    {
        _pointer = position;
        _pointerHeld = true;
    });

    public void PointerUp(Vector2 position) => _steps.Enqueue(_ =>
    {
        _pointer = position;
        _pointerHeld = false;
    });

    public void PointerMove(Vector2 position) => _steps.Enqueue(_ => _pointer = position);

    /// <summary>A press at <paramref name="position"/> in the next frame and its release in the frame after.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    public void KeyDown(Key key) => _steps.Enqueue(frame =>
    {
        _keys[(int)key] = true;
        frame.KeysPressedRepeat.Add(key);
    });

    public void KeyUp(Key key) => _steps.Enqueue(_ => _keys[(int)key] = false);

    /// <summary>A key press in the next frame and its release in the frame after.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Text typed in one frame.</summary>
    public void Type(string text) => _steps.Enqueue(frame => frame.Typed.AddRange(text));

    /// <summary>A frame in which nothing changes (to space steps apart).</summary>
    public void Wait() => _steps.Enqueue(_ => { });

    public void Poll(InputFrame frame)
    {
        if (_steps.Count > 0)
        {
            _steps.Dequeue()(frame);
        }

        frame.PointerPosition = _pointer;
        frame.PointerHeld = _pointerHeld;
        Array.Copy(_keys, frame.KeysHeld, _keys.Length);
    }
}
