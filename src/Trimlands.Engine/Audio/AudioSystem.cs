namespace Trimlands.Engine;

/// <summary>
/// The runtime's sound: the back end (silent until the program sets one), the master volume and the
/// global mute. After LateUpdate it moves every playing source on by the frame's unscaled time (so a
/// clip ends on time even while the game is paused) and starts the sources that play on awake.
/// Only playing sources cost anything per frame.
/// </summary>
public sealed class AudioSystem : ILateFrameSystem
{
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    // Room for the sounds of a busy moment (a stack emptying piece by piece, coins, the music): a
    // sound started in play grows neither list.
    private readonly List<AudioSource> _playing = new(32);
    private readonly List<AudioSource> _awaiting = new(32);
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _masterVolume = 1f;
    private bool _muted;

    public IAudioBackend Backend => _backend;

    /// <summary>Grows when the back end is replaced; sources then make new voices.</summary>
    internal int Generation { get; private set; }

    /// <summary>
    /// Puts a back end in place (at start, before sounds play). Sources that were playing on the old
    /// one stop.
    /// </summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Stop();
        _backend = backend;
        Generation++;
        PushMaster();
    }

    /// <summary>0 … 1, applied over every source's own volume.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            PushMaster();
        }
    }

    /// <summary>0 … 1, applied over the volume of every source on the music bus.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RefreshPlaying(AudioBus.Music);
        }
    }

    /// <summary>0 … 1, applied over the volume of every source on the effects bus.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RefreshPlaying(AudioBus.Effects);
        }
    }

    /// <summary>The volume of a bus, 0 … 1.</summary>
    public float BusVolume(AudioBus bus) => bus == AudioBus.Music ? _musicVolume : _effectsVolume;

    // A paused source takes the new volume when it resumes.
    private void RefreshPlaying(AudioBus bus)
    {
        for (int i = 0; i < _playing.Count; i++)
            if (_playing[i].Bus == bus) _playing[i].RefreshVolume();
    }

    /// <summary>Silences everything without stopping it (sources keep their time).</summary>
    public bool Muted
    {
        get => _muted;
        set { _muted = value; PushMaster(); }
    }

    public int PlayingCount => _playing.Count;

    private void PushMaster() => _backend.SetMasterVolume(_muted ? 0f : _masterVolume);

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void Untrack(AudioSource source) => _playing.Remove(source);

    internal void AwaitPlayOnAwake(AudioSource source)
    {
        if (!_awaiting.Contains(source)) _awaiting.Add(source);
    }

    internal void CancelPlayOnAwake(AudioSource source) => _awaiting.Remove(source);

    public int LateOrder => FrameOrder.Audio;

    void ILateFrameSystem.AfterLateUpdate()
    {
        if (_awaiting.Count > 0)
        {
            for (int i = 0; i < _awaiting.Count; i++)
            {
                var s = _awaiting[i];
                if (s.PlayOnAwake && s.IsActiveAndEnabled && !s.IsPlaying && s.Clip is not null) s.Play();
            }
            _awaiting.Clear();
        }
        if (_playing.Count == 0) return;
        float dt = Runtime.Require().Clock.UnscaledDeltaTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            var s = _playing[i];
            if (!s.Advance(dt)) _playing.Remove(s);
        }
    }
}
