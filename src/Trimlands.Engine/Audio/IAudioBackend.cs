namespace Trimlands.Engine;

/// <summary>
/// What plays sound: the desktop's sound device, or nothing. Each <see cref="AudioSource"/> owns one
/// voice (made on its first play) and tells the back end every change; a voice plays one clip at a
/// time. Volumes given here are the source's own (already 0 when the source is muted); the master
/// volume and the global mute arrive through <see cref="SetMasterVolume"/>. All calls come from the
/// main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device (everything is then accepted and nothing heard).</summary>
    bool IsAvailable { get; }

    int CreateVoice();
    void DestroyVoice(int voice);

    /// <summary>Starts the clip on the voice from its beginning (stopping what the voice played).</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Plays a clip once beside whatever else plays; it cannot be stopped.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>The volume every voice is multiplied by, 0 … 1 (0 while the game is muted).</summary>
    void SetMasterVolume(float volume);
}

/// <summary>A back end that plays nothing: for tests and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _nextVoice;

    public bool IsAvailable => false;
    public int CreateVoice() => ++_nextVoice;
    public void DestroyVoice(int voice) { }
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
}
