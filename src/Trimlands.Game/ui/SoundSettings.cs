using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The player's three volumes (master, music, effects), kept in the saved game and applied to the
/// sound at every level start and at once when changed. Music is the looping level tune; every other
/// sound is an effect. The sound switch "VolumePressed" stays what it always was: off plays nothing.
/// </summary>
public static class SoundSettings
{
    /// <summary>The step of the menus' volume controls.</summary>
    public const float Step = 0.1f;

    public static readonly string[] Keys = [SavedKeys.MasterVolume, SavedKeys.MusicVolume, SavedKeys.EffectsVolume];

    /// <summary>The sound switch reads on (sounds play only then).</summary>
    public static bool SoundOn(IPreferences prefs) => prefs.GetInt(SavedKeys.SoundSwitch, 1) == 1;

    /// <summary>Turns the sound switch over and saves it; true when sound is now on.</summary>
    public static bool ToggleSound(IPreferences prefs)
    {
        bool on = !SoundOn(prefs);
        prefs.SetInt(SavedKeys.SoundSwitch, on ? 1 : 0);
        prefs.Save();
        return on;
    }

    /// <summary>The name of a volume as the menus show it.</summary>
    public static string NameOf(string key) => key switch
    {
        SavedKeys.MusicVolume => "Music",
        SavedKeys.EffectsVolume => "Effects",
        _ => "Master",
    };

    public static float Get(IPreferences prefs, string key)
    {
        float v = prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Puts the saved volumes on the sound system.</summary>
    public static void Apply(IPreferences prefs, AudioSystem audio)
    {
        audio.MasterVolume = Get(prefs, SavedKeys.MasterVolume);
        audio.MusicVolume = Get(prefs, SavedKeys.MusicVolume);
        audio.EffectsVolume = Get(prefs, SavedKeys.EffectsVolume);
    }

    /// <summary>Moves one volume by <paramref name="steps"/> steps (kept within 0 … 1), saves it and applies it at once.</summary>
    public static float Change(IPreferences prefs, AudioSystem audio, string key, int steps)
    {
        float value = MathF.Round(Math.Clamp(Get(prefs, key) + steps * Step, 0f, 1f) * 10f) / 10f;
        prefs.SetFloat(key, value);
        prefs.Save();
        Apply(prefs, audio);
        return value;
    }
}
