using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The kind and range of every key the game saves, checked when the saved game is loaded: a value
/// of the wrong kind means the file is damaged (the backup is loaded instead); a value outside its
/// range is set right with one log line, so a hand-edited or old save never gives a negative balance,
/// a level that does not exist or a volume above full.
/// </summary>
public static class SavedKeys
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>The sound switch: sounds play only while it reads 1.</summary>
    public const string SoundSwitch = "VolumePressed";

    private const int Max = int.MaxValue;
    // The world's extent, with room to spare: a position farther out than this was never saved by play.
    private const float WorldExtent = 100_000f;

    public static PreferenceRules Rules() => new PreferenceRules()
        // Currencies and counters never go negative.
        .Int("CoinsValue", 0, Max).Int("IceValue", 0, Max).Int("KeyValue", 0, Max).Int("WoodValue", 0, Max)
        .Int("Flower1Value", 0, Max).Int("Flower2Value", 0, Max).Int("Flower3Value", 0, Max)
        .Int("Coins", 0, Max)
        .Int("Levels", 0, Max)
        // The recorded screen size; an impossible one is recorded again on the next level start.
        .Int("HeightPix", 0, 16384, OutOfRange.Drop).Int("WidthPix", 0, 16384, OutOfRange.Drop)
        .Int("FirstTime1", 0, 1).Int("FirstTime2", 0, 1).Int("FirstTime3", 0, 1).Int("FirstTime4", 0, 1)
        // A level that does not exist: forgotten, so the loading scene falls back to its default.
        .Int("LastCompleteLevel", 1, 4, OutOfRange.Drop)
        // Upgrade levels index their shop's lists; the shops treat a level past the end as the top one.
        .Int("ShopIndex", 0, Max).Int("WoodShopIndex", 0, Max).Int("IglooIndex", 0, Max)
        .Int("IglooUnlock", 0, 1)
        .Int("FlowerCutLevel", 1, Max, OutOfRange.Drop)
        .Int(SoundSwitch, 0, 1)
        .Float(MasterVolume, 0f, 1f).Float(MusicVolume, 0f, 1f).Float(EffectsVolume, 0f, 1f)
        // The player's controls and display: a value that is no key, button or cap is dropped, so its default applies.
        .Controls()
        .Int(DisplaySettings.FrameCapKey, 0, 480, OutOfRange.Drop).Int(DisplaySettings.VSyncKey, 0, 1)
        .Float("PlayerLastPosX", -WorldExtent, WorldExtent, OutOfRange.Drop)
        .Float("PlayerLastPosY", -WorldExtent, WorldExtent, OutOfRange.Drop)
        .Float("PlayerLastPosZ", -WorldExtent, WorldExtent, OutOfRange.Drop)
        // Progress stages reached: 1 once the stage's line has been written.
        .FloatPrefix("Stage_", 0f, 1f)
        // Every other key is a lock's payment so far, a felled tree or a taken key: a count from 0.
        .OtherInts(0, Max);

    private static PreferenceRules Controls(this PreferenceRules rules)
    {
        int lastKey = Enum.GetValues<KeyCode>().Length - 1, lastButton = Enum.GetValues<GamepadButton>().Length - 1;
        foreach (var action in ControlSettings.Actions)
            rules.Int(ControlSettings.KeyOf(action), 1, lastKey, OutOfRange.Drop).Int(ControlSettings.PadOf(action), 1, lastButton, OutOfRange.Drop);
        return rules;
    }
}
