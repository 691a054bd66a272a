using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Startup;

/// <summary>The window's place and size between launches, kept in the preferences as "x,y,width,height".</summary>
public static class WindowPlacementPreference
{
    public const string Key = "window_placement";

    /// <summary>The stored placement; null when there is none or when it cannot be used (logged as a warning, then ignored).</summary>
    public static WindowPlacement? Read(PreferenceStore preferences)
    {
        if (!preferences.HasKey(Key))
        {
            return null;
        }

        var text = preferences.GetString(Key, string.Empty);
        if (WindowPlacement.TryParse(text, out var placement, out var problem))
        {
            return placement;
        }

        Debug.LogWarning("Preferences " + preferences.FilePath + ": '" + Key + "' " + problem + "; the window opens at its default place and size.");
        return null;
    }

    public static void Write(PreferenceStore preferences, WindowPlacement placement) => preferences.SetString(Key, placement.ToString());
}
