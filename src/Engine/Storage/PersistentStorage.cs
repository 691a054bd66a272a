using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The process-wide data folder and preference store. Both are created on first use over
/// <see cref="RootProvider"/> (the application's persistent data folder) and made again when that folder
/// changes, so a host or a test that points the application at another folder gets fresh storage.
/// </summary>
public static class PersistentStorage
{
    private static DataFolder? _data;
    private static PreferenceStore? _preferences;

    private static readonly Func<string> DefaultRoot = () => Application.DataPath;

    /// <summary>Where the persistent data folder is: the application's, unless replaced.</summary>
    public static Func<string> RootProvider { get; set; } = DefaultRoot;

    /// <summary>The preference keys the program knows, checked when the preferences file is loaded; none: every key is taken as it is.</summary>
    public static PreferenceKeys? PreferenceKeys { get; set; }

    /// <summary>Forgets the cached folder and preferences and goes back to the application's folder (each new host
    /// starts here, so a restart reads the files again).</summary>
    internal static void Reset()
    {
        RootProvider = DefaultRoot;
        PreferenceKeys = null;
        _data = null;
        _preferences = null;
    }

    public static DataFolder Data
    {
        get
        {
            var root = Path.GetFullPath(RootProvider());
            if (_data == null || _data.Root != root)
            {
                _data = new DataFolder(root);
                _preferences = null;
            }

            return _data;
        }
    }

    public static PreferenceStore Preferences
    {
        get
        {
            var data = Data;
            return _preferences ??= new PreferenceStore(data, PreferenceStore.FileName, PreferenceKeys);
        }
    }
}
