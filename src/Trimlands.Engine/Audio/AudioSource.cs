namespace Trimlands.Engine;

/// <summary>
/// Plays a clip through the runtime's <see cref="AudioSystem"/> back end: volume 0 … 1, pitch
/// (playback rate), loop and mute; <see cref="Play"/> starts from the beginning (restarting a clip
/// that plays), <see cref="Pause"/> / <see cref="UnPause"/> hold and resume, <see cref="Stop"/> rewinds.
/// The position runs with unscaled time times the pitch, so <see cref="IsPlaying"/> turns false when
/// a clip that does not loop has played to its end, also while the game is paused. A disabled or
/// inactive source does not play; disabling one stops it. With <see cref="PlayOnAwake"/> (off by
/// default) the source plays its clip each time it becomes enabled, at the end of that frame.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Which of the player's volume settings applies over this source's own volume.</summary>
    public AudioBus Bus { get; set; }

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    [NonSerialized] private int _voice;
    [NonSerialized] private int _voiceGeneration = -1;
    [NonSerialized] private AudioSystem? _system;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private float _time;
    [NonSerialized] private AudioClip? _playingClip;

    /// <summary>The clip <see cref="Play"/> starts; changing it takes effect at the next play.</summary>
    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RefreshVolume();
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast; 0 stands still.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (HasVoice) Audio.Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (HasVoice) Audio.Backend.SetLoop(_voice, value);
        }
    }

    /// <summary>Silences this source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshVolume();
        }
    }

    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    private float EffectiveVolume => _mute ? 0f : _volume * Audio.BusVolume(Bus);

    // The volume the back end has for this source's voice, so a resume only sends a volume that changed.
    [NonSerialized] private float _sentVolume = -1f;

    internal void RefreshVolume()
    {
        if (!HasVoice) return;
        _sentVolume = EffectiveVolume;
        Audio.Backend.SetVolume(_voice, _sentVolume);
    }

    private AudioSystem Audio => _system ??= Runtime.Require().Service<AudioSystem>();

    private bool HasVoice => _voiceGeneration >= 0 && _voiceGeneration == (_system?.Generation ?? -1);

    private int Voice
    {
        get
        {
            var system = Audio;
            if (_voiceGeneration != system.Generation)
            {
                _voice = system.Backend.CreateVoice();
                _voiceGeneration = system.Generation;
            }
            return _voice;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the beginning.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cannot play the disabled audio source '{Name}'");
            return;
        }
        var system = Audio;
        _sentVolume = EffectiveVolume;
        system.Backend.Play(Voice, clip, _sentVolume, _pitch, _loop);
        _playingClip = clip;
        _time = 0f;
        _playing = true;
        _paused = false;
        system.Track(this);
    }

    public void Pause()
    {
        if (!_playing) return;
        Audio.Backend.Pause(_voice);
        _playing = false;
        _paused = true;
        Audio.Untrack(this);
    }

    public void UnPause()
    {
        if (!_paused || !IsActiveAndEnabled) return;
        if (!HasVoice) { _paused = false; return; }
        if (EffectiveVolume != _sentVolume) RefreshVolume(); // a volume setting changed while it was paused
        Audio.Backend.Resume(_voice);
        _paused = false;
        _playing = true;
        Audio.Track(this);
    }

    public void Stop()
    {
        if (_playing || _paused)
        {
            if (HasVoice) Audio.Backend.Stop(_voice);
            Audio.Untrack(this);
        }
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        float volume = EffectiveVolume * (float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f);
        Audio.Backend.PlayOneShot(clip, volume, _pitch);
    }

    /// <summary>Moves the position on; false when the clip has ended (the source then stops).</summary>
    internal bool Advance(float dt)
    {
        if (!_playing) return false;
        var clip = _playingClip;
        if (clip is null || clip.Length <= 0f) { FinishClip(); return false; }
        _time += dt * _pitch;
        if (_time < clip.Length) return true;
        if (_loop)
        {
            _time %= clip.Length;
            return true;
        }
        FinishClip();
        return false;
    }

    private void FinishClip()
    {
        if (HasVoice) Audio.Backend.Stop(_voice);
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    // Checked at the end of the frame, so a builder may still set the clip and the flag after adding the source.
    internal override void EngineEnabled() => Audio.AwaitPlayOnAwake(this);

    internal override void EngineDisabled()
    {
        _system?.CancelPlayOnAwake(this);
        Stop();
    }

    internal override void EngineDestroy()
    {
        if (HasVoice) Audio.Backend.DestroyVoice(_voice);
        _voiceGeneration = -1;
    }
}
