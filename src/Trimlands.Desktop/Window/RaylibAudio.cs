/*
 * Turns voice and one-shot requests into raylib sounds and streams, and ties the audio device's
 * life to one disposable owner. Open starts the device, hands a new backend to the AudioSystem
 * service and returns the owner, or null when muted or without a device. A looping voice owns a
 * stream that Pump refills in chunks, so Pump has to run often enough to stay ahead of playback.
 * Non-looping voices and one-shots play aliases of one cached sound per clip. Aliases share that
 * sound's sample data, so disposal unloads them first, then the sounds, then closes the device.
 */
using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Window;

/// <summary>
/// The game's sound on raylib's audio device. Each clip is uploaded once from its float samples
/// (as 16-bit mono) into a sound; voices play aliases of it, so one clip can sound on many voices at
/// once. Looping voices (music) stream the clip round and round instead, so the loop has no gap.
/// Nothing is loaded or played unless the device is ready.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Samples per refill, and the stream's buffer size. At 44100 Hz and pitch 1 a chunk lasts 4096
    /// / 44100, about 93 ms, which limits how late Pump may come.
    /// </summary>
    private const int StreamChunk = 4096;
    private const int OneShotsPerClip = 6;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public AudioStream Stream;
        public bool HasStream;
        /// <summary>
        /// Index of the next sample to feed, not the one being heard; Feed wraps it, so it stays
        /// below the clip's length.
        /// </summary>
        public int StreamPosition;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Loop;
        public bool Paused;
        public bool Playing;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Keyed by reference, so two clips with equal contents are uploaded separately. A clip's
    /// samples are read only at its first successful upload.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly short[] _chunk = new short[StreamChunk];
    private int _nextVoice;
    private bool _disposed;

    public bool IsAvailable => !_disposed && Raylib.IsAudioDeviceReady();

    public int CreateVoice()
    {
        // Incremented before use, so the first id is 1; a destroyed voice's id is not handed out
        // again.
        int id = ++_nextVoice;
        _voices[id] = new Voice();
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || !_voices.TryGetValue(voice, out var v)) return;
        // Frees the previous stream or alias before its handle is overwritten, which would leak
        // it. It also clears Playing and Paused, so it has to come before they are set.
        Release(v);
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Paused = false;
        v.Playing = true;
        if (loop)
        {
            // Raylib reads this default when a stream is created, so it must be set before
            // LoadAudioStream; it matches the chunk that Feed sends.
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            v.HasStream = Raylib.IsAudioStreamValid(v.Stream);
            if (!v.HasStream) return;
            v.StreamPosition = 0;
            // Filled before playback starts, so the clip's opening is heard at once rather than
            // silence.
            Feed(v);
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            if (!TryGetSound(clip, out var sound)) return;
            // An alias has its own volume, pitch and play position but borrows the cached sound's
            // samples.
            v.Alias = Raylib.LoadSoundAlias(sound);
            v.HasAlias = true;
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Playing || v.Paused) return;
        v.Paused = true;
        if (v.HasStream) Raylib.PauseAudioStream(v.Stream);
        if (v.HasAlias) Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Playing || !v.Paused) return;
        v.Paused = false;
        if (v.HasStream) Raylib.ResumeAudioStream(v.Stream);
        if (v.HasAlias) Raylib.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.HasStream) Raylib.SetAudioStreamPitch(v.Stream, pitch);
        if (v.HasAlias) Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        // Only the flag changes; for a voice playing an alias, Pump reads it when the sound ends.
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsAvailable || !TryGetSound(clip, out var sound)) return;
        if (!_oneShots.TryGetValue(clip, out var pool)) _oneShots[clip] = pool = new List<Sound>();
        // Looks for an alias that has finished, to reuse it. With all six still sounding, a
        // seventh request for the clip is dropped.
        Sound? free = null;
        foreach (var s in pool)
            if (!Raylib.IsSoundPlaying(s)) { free = s; break; }
        if (free is null)
        {
            if (pool.Count >= OneShotsPerClip) return; // that many of the same sound at once is plenty
            free = Raylib.LoadSoundAlias(sound);
            pool.Add(free.Value);
        }
        Raylib.SetSoundVolume(free.Value, volume);
        Raylib.SetSoundPitch(free.Value, pitch);
        Raylib.PlaySound(free.Value);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Keeps the looping streams fed and notices non-looping sounds that ended (once a frame).</summary>
    public void Pump()
    {
        if (!IsAvailable) return;
        foreach (var v in _voices.Values)
        {
            // Raylib reports a paused sound as not playing, so without this check a paused voice
            // would be taken for one that ended.
            if (!v.Playing || v.Paused) continue;
            if (v.HasStream)
            {
                while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (v.HasAlias && !Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) Raylib.PlaySound(v.Alias); // looping was switched on while it played
                else v.Playing = false;
            }
        }
    }

    private void Feed(Voice v)
    {
        var samples = v.Clip!.Samples;
        if (samples.Length == 0)
        {
            // An empty clip feeds silence; indexing it would throw.
            Array.Clear(_chunk);
        }
        else
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                // The position wraps inside the loop, so a short clip repeats within one chunk:
                // 1000 samples from position 0 give four full passes and 96 more, and the next
                // chunk starts at 96.
                _chunk[i] = ToShort(samples[v.StreamPosition]);
                if (++v.StreamPosition >= samples.Length) v.StreamPosition = 0;
            }
        }
        // Raylib copies the samples during the call, so one chunk array can serve every voice.
        fixed (short* data = _chunk) Raylib.UpdateAudioStream(v.Stream, data, _chunk.Length);
    }

    /// <summary>
    /// Returns the cached sound or uploads it on first use. False means an empty clip or a failed
    /// upload; neither is cached, so the next request tries again.
    /// </summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        var samples = clip.Samples;
        if (samples.Length == 0) return false;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToShort(samples[i]);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) return false;
        _sounds[clip] = sound;
        return true;
    }

    /// <summary>
    /// Clamped first because a sample beyond full scale would not fit in 16 bits. 1 gives 32767, -1
    /// gives -32767, and 0.5 gives 16383, the fraction being cut off.
    /// </summary>
    private static short ToShort(float s) => (short)(Math.Clamp(s, -1f, 1f) * short.MaxValue);

    /// <summary>
    /// Clearing each flag after unloading makes a repeated call harmless. The cached sound stays
    /// for other voices.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        v.Playing = false;
        v.Paused = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in _voices.Values) Release(v);
            foreach (var pool in _oneShots.Values)
                foreach (var s in pool) Raylib.UnloadSoundAlias(s);
            foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        }
        _voices.Clear();
        _oneShots.Clear();
        _sounds.Clear();
        _disposed = true;
    }
}

/// <summary>
/// Opens the sound device for the window and puts the raylib back end in place. With --mute, or
/// with no device, the game keeps its silent back end (one log line says which).
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly RaylibAudioBackend _backend;
    /// <summary>
    /// Starts as on, so the first AfterFrame touches Muted only if the preference is off.
    /// </summary>
    private bool _lastSoundOn = true;

    private RaylibAudio(RaylibAudioBackend backend) => _backend = backend;

    public static RaylibAudio? Open(GameSession session)
    {
        var audio = session.Runtime.Service<AudioSystem>();
        if (session.Options.Mute)
        {
            audio.Muted = true;
            session.Logger.Info("Sound: off (--mute)");
            return null;
        }
        AlsaMessages.Silence();
        // Quiet only around device start-up, since the outcome is logged below; the finally
        // restores raylib's messages even if the call throws.
        RaylibLog.Quiet = true;
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            RaylibLog.Quiet = false;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            session.Logger.Info("Sound: no audio device; the game runs silent");
            return null;
        }
        var backend = new RaylibAudioBackend();
        audio.SetBackend(backend);
        session.Logger.Info("Sound: audio device ready");
        return new RaylibAudio(backend);
    }

    /// <summary>Feeds the music's streams (also between frames, while the window waits).</summary>
    public void Pump() => _backend.Pump();

    /// <summary>Once a frame: feed the streams, and follow the sound switch.</summary>
    public void AfterFrame(Runtime runtime)
    {
        _backend.Pump();
        bool on = Trimlands.Game.SoundSettings.SoundOn(runtime.Preferences);
        // Muted is written only when the preference changes, not on every frame.
        if (on != _lastSoundOn)
        {
            runtime.Service<AudioSystem>().Muted = !on;
            _lastSoundOn = on;
        }
    }

    public void Dispose()
    {
        // The backend unloads its sounds only while the device is open, so it goes first.
        _backend.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
