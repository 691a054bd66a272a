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

/// <summary>
/// The raw state a source fills each frame: the pointer and keys as they are now and, where the backend can
/// tell, the presses and releases that happened since the last frame (a click shorter than a frame leaves
/// the state unchanged, the counts show it).
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;

    /// <summary>Presses of the pointer since the last frame, when the backend counts them (else 0).</summary>
    public int PointerPresses;

    /// <summary>Releases of the pointer since the last frame, when the backend counts them (else 0).</summary>
    public int PointerReleases;

    public float Scroll;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];

    /// <summary>One entry per key press since the last frame, in order, when the backend queues them.</summary>
    public readonly List<Key> KeysPressed = [];

    public readonly List<char> Typed = [];
    public readonly List<Key> KeysPressedRepeat = [];

    internal void BeginFrame()
    {
        Scroll = 0;
        PointerPresses = 0;
        PointerReleases = 0;
        KeysPressed.Clear();
        Typed.Clear();
        KeysPressedRepeat.Clear();
    }
}

/// <summary>
/// Turns what a backend saw of one button between two frames into at most one edge per frame, so a press
/// and release that both fell between two frames still reach the game as a press in one frame and a
/// release in the next. The changes not yet shown are a count: a button's states alternate.
/// </summary>
internal struct ButtonEdges
{
    /// <summary>Changes kept for later frames at most: two clicks; surplus pairs are dropped.</summary>
    private const int MaxPending = 4;

    private bool _raw;
    private int _pending;

    /// <summary>The state the game sees in the current frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>
    /// Takes the backend's state <paramref name="held"/> with the presses and releases it counted since the
    /// last frame (both 0 when it reports only the state), and moves <see cref="Shown"/> by one change.
    /// </summary>
    public void Advance(bool held, int presses, int releases)
    {
        var changes = Math.Max(0, presses) + Math.Max(0, releases);
        // An odd number of changes flips the state. Counts that disagree with the state (one arrived a frame
        // early or late) follow the state, which the backend knows for sure.
        if ((changes % 2 == 1) != (held != _raw))
        {
            changes = changes > 0 ? changes - 1 : 1;
        }

        _raw = held;
        _pending += changes;
        while (_pending > MaxPending)
        {
            _pending -= 2;
        }

        if (_pending > 0)
        {
            Shown = !Shown;
            _pending--;
        }
    }

    public void Reset() => this = default;
}

/// <summary>
/// Pointer and keyboard state of the current frame, read by game code and the UI. Pointer coordinates are
/// in pixels of the application's virtual size (<see cref="Engine.Core.Application.VirtualSize"/>), origin at the top left.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly ButtonEdges[] Keys = new ButtonEdges[(int)Key.Count];
    private static readonly bool[] KeysShown = new bool[(int)Key.Count];
    private static readonly bool[] PreviousKeys = new bool[(int)Key.Count];
    private static readonly int[] KeyPresses = new int[(int)Key.Count];
    private static ButtonEdges _pointer;
    private static bool _previousPointer;
    private static IInputSource? _source;

    public static Vector2 PointerPosition => Current.PointerPosition;

    public static bool PointerHeld => _pointer.Shown;

    public static bool PointerPressedThisFrame => _pointer.Shown && !_previousPointer;

    public static bool PointerReleasedThisFrame => !_pointer.Shown && _previousPointer;

    public static float Scroll => Current.Scroll;

    /// <summary>Characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> TypedCharacters => Current.Typed;

    /// <summary>Editing keys pressed this frame, including key repeats of held keys (backspace, arrows...).</summary>
    public static IReadOnlyList<Key> KeysPressedWithRepeat => Current.KeysPressedRepeat;

    public static bool GetKey(Key key) => KeysShown[(int)key];

    public static bool GetKeyDown(Key key) => KeysShown[(int)key] && !PreviousKeys[(int)key];

    public static bool GetKeyUp(Key key) => !KeysShown[(int)key] && PreviousKeys[(int)key];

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
        _previousPointer = _pointer.Shown;
        Array.Copy(KeysShown, PreviousKeys, PreviousKeys.Length);
        Current.BeginFrame();
        _source?.Poll(Current);

        _pointer.Advance(Current.PointerHeld, Current.PointerPresses, Current.PointerReleases);
        foreach (var key in Current.KeysPressed)
        {
            if (key > Key.None && key < Key.Count)
            {
                KeyPresses[(int)key]++;
            }
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            // A queued press implies its release unless the key is still down; the edge logic settles which.
            var presses = KeyPresses[i];
            Keys[i].Advance(Current.KeysHeld[i], presses, presses);
            KeysShown[i] = Keys[i].Shown;
            KeyPresses[i] = 0;
        }
    }

    private static void Reset()
    {
        Current.BeginFrame();
        Current.PointerHeld = false;
        Current.PointerPosition = Vector2.Zero;
        Array.Clear(Current.KeysHeld);
        Array.Clear(Keys);
        Array.Clear(KeysShown);
        Array.Clear(PreviousKeys);
        Array.Clear(KeyPresses);
        _pointer.Reset();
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
