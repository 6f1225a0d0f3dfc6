/*
 * Checks AudioSource and AudioSystem by the calls they make on a back end that only writes them
 * down, so no sound device is needed. Make installs that back end, creates one source with a clip
 * and clears the record, after which a test plays, pauses or changes volumes and moves time with
 * Advance. Results are read in two ways: from the source's own state, such as Time and IsPlaying,
 * and from the recorded strings. Most of the recorded lists are compared whole, so an extra,
 * missing or reordered call fails the test.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>Writes down what the sources tell the back end.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Kept in call order. Creating a voice is not written down, but destroying one is.
        /// </summary>
        public readonly List<string> Calls = new();
        private int _voices;
        public bool IsAvailable => true;
        /// <summary>
        /// Counts up before returning, so the first voice is 1, the number in the expected strings.
        /// </summary>
        public int CreateVoice() => ++_voices;
        public void DestroyVoice(int voice) => Calls.Add($"destroy {voice}");
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) => Calls.Add($"play {voice} {clip.Name} v={volume} p={pitch} loop={loop}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
        /// <summary>
        /// The pitch is left out of this record, so no test can check it through Calls.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume, float pitch) => Calls.Add($"oneshot {clip.Name} v={volume}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume}");
    }

    /// <summary>
    /// Makes a clip of zero samples at 1000 per second, so 0.5 s becomes 500 samples and Length
    /// comes back as 0.5.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The back end goes in before the source is made, so that the source's voice comes from it.
    /// </summary>
    private static (AudioSource Source, RecordingBackend Backend) Make(TestRuntime rt, AudioClip clip)
    {
        var backend = new RecordingBackend();
        rt.Runtime.Service<AudioSystem>().SetBackend(backend);
        var source = new GameObject("AudioManager").AddComponent<AudioSource>();
        source.Clip = clip;
        // Drops whatever the set-up reported, so expected lists start with the test's own first
        // action.
        backend.Calls.Clear();
        return (source, backend);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_even_while_the_game_is_paused()
    {
        using var rt = new TestRuntime();
        var (source, backend) = Make(rt, Clip("AxeAttack", 0.5f));
        Assert.Equal(0.5f, source.Clip!.Length);
        // Stops game time, yet the source's Time must still move on below: audio runs on unscaled
        // time.
        rt.Clock.TimeScale = 0f;

        source.Play();
        Assert.True(source.IsPlaying);
        rt.Advance(0.3f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.28f, 0.32f);
        source.Play();                      // played again: restarts
        Assert.Equal(0f, source.Time);
        // Counted from the restart, 0.55 s passes the end of the 0.5 s clip.
        rt.Advance(0.55f);

        Assert.False(source.IsPlaying);
        // The restart sends a second play with no stop between, and reaching the end sends a
        // single stop.
        Assert.Equal(new[] { "play 1 AxeAttack v=1 p=1 loop=False", "play 1 AxeAttack v=1 p=1 loop=False", "stop 1" }, backend.Calls);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_pitch_speeds_up_its_time()
    {
        using var rt = new TestRuntime();
        var (source, _) = Make(rt, Clip("bg", 0.5f));
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        rt.Advance(1.6f);                   // 3.2 s of clip: six times round and 0.2 in
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.15f, 0.25f);
    }

    [Fact]
    public void Bus_volumes_apply_over_a_sources_own_at_once_and_to_a_paused_source_when_it_resumes()
    {
        using var rt = new TestRuntime();
        var (music, backend) = Make(rt, Clip("bg", 5f));
        music.Bus = AudioBus.Music;
        // Set before Play, so the volume travels inside the play call and no separate volume call
        // is recorded.
        music.Volume = 0.5f;
        music.Play();
        var audio = rt.Runtime.Service<AudioSystem>();

        // Sent to the playing voice at once as source times bus: 0.5 × 0.4 = 0.2.
        audio.MusicVolume = 0.4f;
        audio.EffectsVolume = 0.1f; // not this source's bus
        music.Pause();
        // The new product, 0.5 × 0.8 = 0.4, has to reach the voice before resume, or the music
        // would come back at the old level.
        audio.MusicVolume = 0.8f;
        music.UnPause();

        Assert.Equal(new[] { "play 1 bg v=0.5 p=1 loop=False", "volume 1 0.2", "pause 1", "volume 1 0.4", "resume 1" }, backend.Calls);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_resumes_and_stop_rewinds()
    {
        using var rt = new TestRuntime();
        var (source, backend) = Make(rt, Clip("bg", 2f));
        source.Play();
        rt.Advance(0.5f);
        source.Pause();
        // Compared exactly further down, since a paused source must not move even by one frame.
        float held = source.Time;
        rt.Advance(1f);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(held, source.Time);

        source.UnPause();
        Assert.True(source.IsPlaying);
        rt.Advance(0.25f);
        Assert.True(source.Time > held);

        // Volume and mute change while the source plays, so each is sent straight away; muting
        // shows up as a volume of 0.
        source.Volume = 0.3f;
        source.Mute = true;
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(new[] { "play 1 bg v=1 p=1 loop=False", "pause 1", "resume 1", "volume 1 0.3", "volume 1 0", "stop 1" }, backend.Calls);

        source.Mute = false;
        source.PlayOneShot(Clip("KeyCollect", 0.1f), 0.5f);
        // The source's volume of 0.3 has outlived both the mute and Stop, so the one-shot goes out
        // at 0.3 × 0.5 = 0.15. Only the last call is checked, because unmuting may record one of
        // its own.
        Assert.Equal("oneshot KeyCollect v=0.15", backend.Calls[^1]);
    }

    [Fact]
    public void An_inactive_source_does_not_play_and_deactivating_one_stops_it()
    {
        using var rt = new TestRuntime();
        var (source, _) = Make(rt, Clip("bg", 2f));
        source.Play();
        source.gameObject.SetActive(false);
        Assert.False(source.IsPlaying);

        // Playing an inactive source is refused with a log message and does not throw.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(rt.Log.Contains("Cannot play the disabled audio source"));
        Assert.Equal(0, rt.Runtime.Service<AudioSystem>().PlayingCount);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_end_of_the_frame_the_source_was_enabled_in()
    {
        using var rt = new TestRuntime();
        var go = new GameObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip("bg", 1f);        // set after the source was added, as builders do
        source.PlayOnAwake = true;
        // Neither adding the source nor setting the flag starts it; the frame that follows does.
        // That delay is what lets the clip be assigned after AddComponent.
        Assert.False(source.IsPlaying);
        rt.Frame();
        Assert.True(source.IsPlaying);

        var silent = new GameObject("Sfx").AddComponent<AudioSource>();
        silent.Clip = Clip("Pop", 1f);
        rt.Frame();
        Assert.False(silent.IsPlaying);     // off by default
    }

    [Fact]
    public void Master_volume_and_the_global_mute_reach_the_back_end()
    {
        using var rt = new TestRuntime();
        // The source is not used; Make is called for the installed back end and its cleared
        // record.
        var (_, backend) = Make(rt, Clip("bg", 1f));
        var audio = rt.Runtime.Service<AudioSystem>();

        AudioListener.Volume = 0.5f;
        audio.Muted = true;
        audio.Muted = false;
        audio.MasterVolume = 7f;

        // Muting sends 0 without losing the 0.5, which unmuting sends again. The last value, 7, is
        // clamped to 1.
        Assert.Equal(new[] { "master 0.5", "master 0", "master 0.5", "master 1" }, backend.Calls);
    }
}
