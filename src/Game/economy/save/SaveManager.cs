using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace Zyq.Save;

/// <summary>
/// Keeps the savable models: loads each one when it is registered, marks it dirty when it announces a
/// change, and writes the dirty ones back on a timer that runs after all frame updates (unscaled time),
/// and once more when the application quits.
/// </summary>
public sealed class SaveManager : Behaviour
{
    /// <summary>Whether the automatic save timer runs.</summary>
    public bool autoSave;

    /// <summary>Seconds between automatic saves.</summary>
    public int autoSaveTime = 5;

    private readonly List<SaveInfo> _saves = [];
    private float _nextSaveTime;

    /// <summary>The data folder save files go to; the persistent data folder unless set.</summary>
    public DataFolder? Storage { get; set; }

    /// <summary>The registrations, in registration order.</summary>
    public IReadOnlyList<SaveInfo> Saves => _saves;

    /// <summary>Registers a model stored in the file of <paramref name="saveId"/> and loads it.</summary>
    public void TryLoad(ISavable newSavable, Action<bool>? onComplete, string saveId) =>
        TryLoad(newSavable, onComplete, new FileReadWriter(saveId, Storage));

    /// <summary>
    /// Registers a model and loads it from <paramref name="readWriter"/>. <paramref name="onComplete"/>
    /// gets true when stored text was found and applied, false when there was none or it could not be
    /// used; unusable text is logged and kept aside, and the model keeps its defaults.
    /// </summary>
    public void TryLoad(ISavable newSavable, Action<bool>? onComplete, ReadWriter readWriter)
    {
        ArgumentNullException.ThrowIfNull(newSavable);
        ArgumentNullException.ThrowIfNull(readWriter);
        var info = new SaveInfo(newSavable, readWriter);
        _saves.Add(info);
        newSavable.OnChanged += info.MarkDirty;

        var applied = Load(info);
        onComplete?.Invoke(applied);
    }

    /// <summary>Writes every dirty model now and restarts the interval.</summary>
    public void Save()
    {
        _nextSaveTime = autoSaveTime;
        for (var i = 0; i < _saves.Count; i++)
        {
            var info = _saves[i];
            if (!info.IsDirty || (info.IsWriteProtected && !TryReleaseProtection(info)) || !TryKeepCopy(info))
            {
                continue;
            }

            var raw = SaveSerializer.Serialize(info.Savable.Save);
            try
            {
                info.ReadWriter.Save(raw);
                info.IsDirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Stays dirty, so the next save tries again; the previous file is still whole.
                Debug.LogError("Could not write save " + info.ReadWriter.Location + ": " + e.Message);
            }
        }
    }

    /// <summary>Removes the stored data of every registered model, in registration order.</summary>
    public void ClearAll()
    {
        for (var i = 0; i < _saves.Count; i++)
        {
            _saves[i].ReadWriter.Clear();
        }
    }

    protected override void OnCreated() => Application.Quitting += SaveOnQuit;

    protected override void OnDestroyed() => Application.Quitting -= SaveOnQuit;

    protected override void OnAfterUpdates() => AutoSave(Time.UnscaledDeltaTime);

    /// <summary>The automatic save check, run once per frame after all updates.</summary>
    internal void AutoSave(float unscaledDeltaTime)
    {
        if (!autoSave)
        {
            return;
        }

        if (_nextSaveTime > 0f)
        {
            _nextSaveTime -= unscaledDeltaTime;
            return;
        }

        Save();
    }

    /// <summary>Writes what changed since the last save, so the last interval is not lost when the process ends.</summary>
    private void SaveOnQuit() => Save();

    private static bool Load(SaveInfo info)
    {
        var readWriter = info.ReadWriter;
        var record = info.Savable.Save;
        string raw;
        try
        {
            if (!readWriter.TryLoad(out raw))
            {
                return false;
            }
        }
        catch (UnusableFileException e)
        {
            Debug.LogError("Save " + readWriter.Location + " cannot be used: it " + e.Problem + ". " + KeepStoredText(info, ".corrupt-")
                + " Starting from defaults.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not read save " + readWriter.Location + ": " + e.Message + ". " + KeepStoredText(info, ".unreadable-")
                + " Starting from defaults.");
            return false;
        }

        if (SaveSerializer.TryPopulate(raw, record, out var problem, out var mismatches))
        {
            if (mismatches.Count > 0)
            {
                info.CopyBeforeWrite = string.Join("; ", mismatches);
                Debug.LogWarning("Save " + readWriter.Location + " does not match " + record.GetType().Name + " (" + info.CopyBeforeWrite
                    + "). The rest is loaded; missing fields start from their defaults, and a copy of the save is kept beside it before it is next written.");
            }

            return true;
        }

        Debug.LogError("Save " + readWriter.Location + " is not valid JSON for " + record.GetType().Name + ": " + problem
            + ". " + KeepStoredText(info, ".corrupt-") + " Starting from defaults.");
        return false;
    }

    /// <summary>
    /// Moves stored text that could not be used out of the way so new saves cannot replace it, and says
    /// where it went. When it cannot be moved, the registration is write-protected: nothing is written
    /// over the stored text until a later save manages to move it.
    /// </summary>
    private static string KeepStoredText(SaveInfo info, string suffix)
    {
        try
        {
            return "Kept it as " + SetAside(info.ReadWriter, suffix) + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            info.IsWriteProtected = true;
            info.SetAsideSuffix = suffix;
            return "Could not move it aside (" + e.Message + "), so the file is kept as it is and progress in this run is not saved to it.";
        }
    }

    /// <summary>
    /// Tries again to move a write-protected registration's stored text aside; true when it is out of the
    /// way (moved, or no longer there).
    /// </summary>
    private static bool TryReleaseProtection(SaveInfo info)
    {
        try
        {
            var keptAt = SetAside(info.ReadWriter, info.SetAsideSuffix);
            info.IsWriteProtected = false;
            Debug.Log("Kept the previous save " + info.ReadWriter.Location + " as " + keptAt + "; saving to it again.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            if (!info.ReadWriter.TryLoad(out _))
            {
                info.IsWriteProtected = false;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }

    /// <summary>
    /// Keeps a copy of a loaded save that had unknown or missing fields, once, before it is first written over;
    /// false (the write waits, the model stays dirty) when the copy cannot be made.
    /// </summary>
    private static bool TryKeepCopy(SaveInfo info)
    {
        if (info.CopyBeforeWrite == null)
        {
            return true;
        }

        try
        {
            var keptAt = info.ReadWriter.KeepCopy(".kept-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
            Debug.LogWarning("Kept the previous save " + info.ReadWriter.Location + " as " + keptAt + " before writing over it (" + info.CopyBeforeWrite + ").");
            info.CopyBeforeWrite = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not keep a copy of save " + info.ReadWriter.Location + " (" + e.Message + "); it is not written over until a copy can be kept.");
            return false;
        }
    }

    private static string SetAside(ReadWriter readWriter, string suffix) =>
        readWriter.SetAside(suffix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));

    /// <summary>One registered model.</summary>
    public sealed class SaveInfo
    {
        internal SaveInfo(ISavable savable, ReadWriter readWriter)
        {
            Savable = savable;
            ReadWriter = readWriter;
        }

        public ISavable Savable { get; }

        public ReadWriter ReadWriter { get; }

        public bool IsDirty { get; internal set; }

        /// <summary>
        /// True while stored text that could not be read or used is still in place: saves skip this
        /// registration rather than replace that text.
        /// </summary>
        public bool IsWriteProtected { get; internal set; }

        internal string SetAsideSuffix { get; set; } = ".corrupt-";

        /// <summary>The fields the loaded text had but the record does not, or lacked, while a copy of it is still to be kept.</summary>
        public string? CopyBeforeWrite { get; internal set; }

        internal void MarkDirty() => IsDirty = true;
    }
}
