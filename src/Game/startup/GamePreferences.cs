using Engine.Storage;
using Halvex;
using Zyq.Audio;
using Zyq.Kovalin;
using Zyq.Settings;

namespace Game.Startup;

/// <summary>Every key the game keeps in the preferences file, with the values each can take.</summary>
public static class GamePreferences
{
    public static PreferenceKeys Create() => new PreferenceKeys()
        .Int(HalvexWrapper.SessionCountKey, min: 0, required: true)
        .String(HalvexSession.CustomerIdKey)
        .Int(HalvexTermsDialog.StateKey, (int)TosState.Unknown, (int)TosState.Accepted)
        .Int(HapticsSettingController.SaveKey, 0, 1)
        .Float(GameMixer.MasterVolume, 0f, 1f)
        .Float(GameMixer.MusicVolume, 0f, 1f)
        .Float(GameMixer.SfxVolume, 0f, 1f)
        .String(WindowPlacementPreference.Key);
}
