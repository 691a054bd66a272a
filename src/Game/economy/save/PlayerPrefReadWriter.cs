/*
 * Carries out the ReadWriter storage steps on a preference store: the save key names the live
 * entry, and that key plus a suffix names a text set aside or copied from it.
 */
using Engine.Storage;

namespace Zyq.Save;

/// <summary>Keeps a save as one string entry of the engine's preference store.</summary>
public sealed class PlayerPrefReadWriter : ReadWriter
{
    private readonly string _saveKey;
    private readonly PreferenceStore? _store;

    public PlayerPrefReadWriter(string saveKey, PreferenceStore? store = null)
    {
        _saveKey = saveKey ?? throw new ArgumentNullException(nameof(saveKey));
        _store = store;
    }

    public override string Location => "preference '" + _saveKey + "'";

    /// <summary>
    /// Resolved on each use, not cached, so without a store from the constructor a call uses what
    /// PersistentStorage.Preferences returns at that moment.
    /// </summary>
    private PreferenceStore Store => _store ?? PersistentStorage.Preferences;

    protected override void OnSave(string rawSave) => Store.SetString(_saveKey, rawSave);

    protected override bool OnTryLoad(out string rawSave)
    {
        // Testing for the key, not the text, lets a stored empty string count as found.
        if (Store.HasKey(_saveKey))
        {
            rawSave = Store.GetString(_saveKey);
            return true;
        }

        rawSave = string.Empty;
        return false;
    }

    protected override void OnClear() => Store.DeleteKey(_saveKey);

    protected override string OnSetAside(string suffix)
    {
        var keptKey = _saveKey + suffix;
        // Written before the delete, so an exception here leaves the original entry in place.
        Store.SetString(keptKey, Store.GetString(_saveKey));
        Store.DeleteKey(_saveKey);
        return "preference '" + keptKey + "'";
    }

    protected override string OnKeepCopy(string suffix)
    {
        var keptKey = _saveKey + suffix;
        Store.SetString(keptKey, Store.GetString(_saveKey));
        return "preference '" + keptKey + "'";
    }
}
