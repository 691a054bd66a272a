using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Input;

/// <summary>
/// The file a run's input is recorded to and played back from, one JSON object a line: a header with the
/// run's properties (how it was started), then one line per frame on which the input changed or something
/// happened (the frame's number counted from the first poll, the pointer, the keys held, and that frame's
/// presses, releases, scroll and typed text), and a last line with the number of frames the run lasted.
/// </summary>
public static class InputRecording
{
    public const string FormatKey = "input_recording";
    public const int FormatVersion = 1;

    /// <summary>The largest recording read (an hour of busy input is a few tens of megabytes).</summary>
    public const int MaxFileBytes = 256 * 1024 * 1024;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
}

/// <summary>Passes its inner source's input on unchanged and writes every frame of it that matters to a recording.</summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource? _inner;
    private readonly StreamWriter _writer;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private Vector2 _pointer = new(float.NaN, float.NaN);
    private bool _held;
    private int _frame;
    private bool _closed;

    /// <summary>Starts the recording at <paramref name="path"/> (replacing it) with <paramref name="properties"/> in its header.</summary>
    public InputRecorder(IInputSource? inner, string path, IReadOnlyDictionary<string, string> properties)
    {
        _inner = inner;
        Path = System.IO.Path.GetFullPath(path);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        var header = new JsonObject { [InputRecording.FormatKey] = InputRecording.FormatVersion };
        var props = new JsonObject();
        foreach (var (key, value) in properties.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            props[key] = value;
        }

        header["properties"] = props;
        _writer.WriteLine(header.ToJsonString(InputRecording.Json));
    }

    public string Path { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frame;

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        _frame++;
        if (_closed)
        {
            return;
        }

        var changed = frame.PointerPosition != _pointer || frame.PointerHeld != _held || frame.PointerPresses != 0 || frame.PointerReleases != 0
            || frame.Scroll != 0f || frame.KeysPressed.Count > 0 || frame.Typed.Count > 0 || frame.KeysPressedRepeat.Count > 0;
        for (var i = 0; i < _keys.Length && !changed; i++)
        {
            changed = frame.KeysHeld[i] != _keys[i];
        }

        if (!changed)
        {
            return;
        }

        _pointer = frame.PointerPosition;
        _held = frame.PointerHeld;
        Array.Copy(frame.KeysHeld, _keys, _keys.Length);
        _writer.WriteLine(Line(frame));
    }

    /// <summary>Writes the last line (the run's length) and closes the file; polling goes on passing input through.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _writer.WriteLine(new JsonObject { ["end"] = _frame }.ToJsonString(InputRecording.Json));
        _writer.Dispose();
    }

    private string Line(InputFrame frame)
    {
        var line = new JsonObject
        {
            ["f"] = _frame,
            ["x"] = frame.PointerPosition.X,
            ["y"] = frame.PointerPosition.Y,
            ["held"] = frame.PointerHeld,
        };
        var keys = new JsonArray();
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i])
            {
                keys.Add(((Key)i).ToString());
            }
        }

        line["keys"] = keys;
        if (frame.PointerPresses != 0)
        {
            line["presses"] = frame.PointerPresses;
        }

        if (frame.PointerReleases != 0)
        {
            line["releases"] = frame.PointerReleases;
        }

        if (frame.Scroll != 0f)
        {
            line["scroll"] = frame.Scroll;
        }

        if (frame.KeysPressed.Count > 0)
        {
            line["pressed"] = Names(frame.KeysPressed);
        }

        if (frame.KeysPressedRepeat.Count > 0)
        {
            line["repeat"] = Names(frame.KeysPressedRepeat);
        }

        if (frame.Typed.Count > 0)
        {
            line["typed"] = new string(frame.Typed.ToArray());
        }

        return line.ToJsonString(InputRecording.Json);
    }

    private static JsonArray Names(List<Key> keys)
    {
        var array = new JsonArray();
        foreach (var key in keys)
        {
            array.Add(key.ToString());
        }

        return array;
    }
}

/// <summary>
/// Plays a recording back frame by frame in place of the real input (which it ignores), and asks the game to
/// quit on the frame the recorded run ended.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly List<Entry> _entries;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private int _next;
    private int _frame;
    private Vector2 _pointer;
    private bool _held;

    private InputReplay(IReadOnlyDictionary<string, string> properties, List<Entry> entries, int end)
    {
        Properties = properties;
        _entries = entries;
        EndFrame = end;
    }

    /// <summary>The recorded run's header properties.</summary>
    public IReadOnlyDictionary<string, string> Properties { get; }

    /// <summary>The frame the recorded run ended on.</summary>
    public int EndFrame { get; }

    /// <summary>Called on the recorded run's last frame (the game quits there).</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Reads a recording; throws <see cref="InvalidDataException"/> naming file, line and problem when it cannot be used.</summary>
    public static InputReplay Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        // Only a regular file, and never more than the limit: a fifo or a device in its place would hang or never end.
        var text = Engine.Storage.StoredFile.ReadAllText(full, InputRecording.MaxFileBytes);
        if (text.Length == 0)
        {
            throw new InvalidDataException(full + " is empty: not an input recording.");
        }

        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            lines[n] = lines[n].TrimEnd('\r');
        }

        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<Entry>();
        int? end = null;
        for (var n = 0; n < lines.Length; n++)
        {
            if (lines[n].Length == 0)
            {
                continue;
            }

            try
            {
                var node = JsonNode.Parse(lines[n]) as JsonObject ?? throw new InvalidDataException("not a JSON object");
                if (n == 0)
                {
                    if (node[InputRecording.FormatKey]?.GetValue<int>() != InputRecording.FormatVersion)
                    {
                        throw new InvalidDataException("not an input recording of format " + InputRecording.FormatVersion + " ('" + InputRecording.FormatKey + "' missing or different)");
                    }

                    foreach (var (key, value) in node["properties"] as JsonObject ?? [])
                    {
                        properties[key] = value?.GetValue<string>() ?? string.Empty;
                    }

                    continue;
                }

                if (node["end"] is { } last)
                {
                    end = last.GetValue<int>();
                    break;
                }

                entries.Add(Entry.From(node, entries.Count > 0 ? entries[^1].Frame : 0));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or InvalidDataException)
            {
                throw new InvalidDataException(full + " line " + (n + 1) + ": " + e.Message.TrimEnd('.') + ".", e);
            }
        }

        if (end == null)
        {
            throw new InvalidDataException(full + ": no end line; the recorded run did not finish writing it (it was killed?).");
        }

        return new InputReplay(properties, entries, end.Value);
    }

    public void Poll(InputFrame frame)
    {
        _frame++;
        if (_next < _entries.Count && _entries[_next].Frame == _frame)
        {
            var entry = _entries[_next++];
            _pointer = entry.Pointer;
            _held = entry.Held;
            Array.Clear(_keys);
            foreach (var key in entry.Keys)
            {
                _keys[(int)key] = true;
            }

            frame.PointerPresses = entry.Presses;
            frame.PointerReleases = entry.Releases;
            frame.Scroll = entry.Scroll;
            frame.KeysPressed.AddRange(entry.Pressed);
            frame.KeysPressedRepeat.AddRange(entry.Repeat);
            frame.Typed.AddRange(entry.Typed);
        }

        frame.PointerPosition = _pointer;
        frame.PointerHeld = _held;
        Array.Copy(_keys, frame.KeysHeld, _keys.Length);
        if (_frame == EndFrame)
        {
            OnEnd?.Invoke();
        }
    }

    private sealed record Entry(int Frame, Vector2 Pointer, bool Held, Key[] Keys, int Presses, int Releases, float Scroll, Key[] Pressed, Key[] Repeat, string Typed)
    {
        public static Entry From(JsonObject node, int previous)
        {
            var frame = Required(node, "f").GetValue<int>();
            if (frame <= previous)
            {
                throw new InvalidDataException("frame " + frame + " does not follow frame " + previous);
            }

            return new Entry(
                frame,
                new Vector2(Required(node, "x").GetValue<float>(), Required(node, "y").GetValue<float>()),
                Required(node, "held").GetValue<bool>(),
                ReadKeys(node["keys"]),
                node["presses"]?.GetValue<int>() ?? 0,
                node["releases"]?.GetValue<int>() ?? 0,
                node["scroll"]?.GetValue<float>() ?? 0f,
                ReadKeys(node["pressed"]),
                ReadKeys(node["repeat"]),
                node["typed"]?.GetValue<string>() ?? string.Empty);
        }

        private static JsonNode Required(JsonObject node, string name) =>
            node[name] ?? throw new InvalidDataException("'" + name + "' is missing");

        private static Key[] ReadKeys(JsonNode? node)
        {
            if (node is not JsonArray array)
            {
                return [];
            }

            var keys = new Key[array.Count];
            for (var i = 0; i < keys.Length; i++)
            {
                var name = array[i]?.GetValue<string>() ?? string.Empty;
                if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key <= Key.None || key >= Key.Count || !Enum.IsDefined(key)
                    || name.Length == 0 || char.IsDigit(name[0]))
                {
                    throw new InvalidDataException("'" + name + "' is not a key");
                }

                keys[i] = key;
            }

            return keys;
        }
    }
}
