using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>One entry of the sound table.</summary>
[Serializable]
public sealed class Sounds
{
    public string Name = "";
    public float Volume = 1f;
    public float Pintch = 1f;
    public bool Loop;
    public AudioClip? clip;
    [NonSerialized] public AudioSource? Source;
}

/// <summary>
/// The named sound table of a level: every effect and the music are played by name. Sounds play
/// only while the sound switch "VolumePressed" reads 1, at the player's saved volumes.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    public Sounds[] sounds = Array.Empty<Sounds>();
    private readonly HashSet<string> _reportedMissing = new();

    public override void Awake()
    {
        foreach (var s in sounds)
        {
            var source = gameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Volume = s.Volume;
            source.Pitch = s.Pintch;
            source.Loop = s.Loop;
            source.PlayOnAwake = false;
            // The looping level tune is the music; everything else is an effect.
            source.Bus = s.Loop ? AudioBus.Music : AudioBus.Effects;
            s.Source = source;
        }
        var runtime = Runtime.Require();
        SoundSettings.Apply(runtime.Preferences, runtime.Service<AudioSystem>());
    }

    /// <summary>Starts the named sound from the beginning (it restarts if it was playing).</summary>
    public void Play(string Name)
    {
        if (Prefs.GetInt("VolumePressed", 1) != 1) return;
        Find(Name)?.Source?.Play();
    }

    /// <summary>Pauses the named sound, whether sound is switched on or not.</summary>
    public void Pause(string Name) => Find(Name)?.Source?.Pause();

    private Sounds? Find(string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        if (_reportedMissing.Add(name)) Log.Warning($"Sound \"{name}\" is not in the sound table");
        return null;
    }
}
