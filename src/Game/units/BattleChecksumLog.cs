using Engine.Core;

namespace Gameplay;

/// <summary>
/// Writes, after the updates of every frame, the frame number and the <see cref="BattleChecksum"/> of the scene's
/// units to a text file, one line a frame: "frame checksum draws time scene", where checksum is "-" while no scene has
/// a unit manager, draws the gameplay random stream's draws so far, time the game time in seconds and scene the
/// active scene. Two runs with the same seed and input give the same file; the first differing line is the first
/// frame that differs, and its columns say whether units, the random sequence or the clock went apart first.
/// Survives scene loads; the file is closed when the object goes (at the latest when the host shuts down).
/// </summary>
public sealed class BattleChecksumLog : Behaviour
{
    private readonly char[] _line = new char[96];
    private StreamWriter? _writer;
    private UnitManager? _units;

    /// <summary>The file being written.</summary>
    public string Path { get; private set; } = "";

    /// <summary>Puts a log writing to <paramref name="path"/> (created or replaced) into the running scene.</summary>
    /// <exception cref="IOException">The file cannot be created; the message names it.</exception>
    public static BattleChecksumLog Start(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        StreamWriter writer;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            writer = new StreamWriter(full, append: false) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("Cannot write the checksum log '" + full + "': " + e.Message, e);
        }

        var obj = new SceneObject("Battle Checksum Log");
        SceneObject.DontDestroyOnLoad(obj);
        var log = obj.AddComponent<BattleChecksumLog>();
        log._writer = writer;
        log.Path = full;
        return log;
    }

    protected override void OnAfterUpdates()
    {
        if (_writer == null)
        {
            return;
        }

        if (_units == null || _units.IsDestroyed)
        {
            _units = SceneObject.FindFirst<UnitManager>();
        }

        var length = 0;
        Time.FrameCount.TryFormat(_line, out length, provider: System.Globalization.CultureInfo.InvariantCulture);
        _line[length++] = ' ';
        if (_units == null)
        {
            _line[length++] = '-';
        }
        else
        {
            BattleChecksum.Of(_units).TryFormat(_line.AsSpan(length), out var written, "x16", System.Globalization.CultureInfo.InvariantCulture);
            length += written;
        }

        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        _line[length++] = ' ';
        GameRandom.Gameplay.Draws.TryFormat(_line.AsSpan(length), out var drawsWritten, provider: invariant);
        length += drawsWritten;
        _line[length++] = ' ';
        Time.GameTime.TryFormat(_line.AsSpan(length), out var timeWritten, "R", invariant);
        length += timeWritten;
        _line[length++] = ' ';
        _writer.Write(_line.AsSpan(0, length));
        _writer.WriteLine(SceneManager.ActiveSceneName ?? "-");
    }

    protected override void OnDestroyed()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
