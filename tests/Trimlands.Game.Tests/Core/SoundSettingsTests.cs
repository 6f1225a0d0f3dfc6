/*
 * Checks volumes at the point where they leave the game, by swapping in an audio backend that only
 * remembers what it was told. StartMeadow builds the whole game on a preferences file in the
 * test's folder, so calling it a second time acts as a restart. The tests look up a sound by name,
 * take its clip, find the voice that played the clip and compare that voice's volume.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

public sealed class SoundSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("trimlands-sound-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Keeps the volume each voice was last given.</summary>
    private sealed class VolumeBackend : IAudioBackend
    {
        public readonly Dictionary<int, float> Volumes = new();
        /// <summary>
        /// Filled by Play alone, so a clip that is missing here was never started on a voice. A
        /// clip played again points to its latest voice.
        /// </summary>
        public readonly Dictionary<AudioClip, int> VoiceOf = new();
        public float Master = 1f;
        private int _voices;
        public bool IsAvailable => true;
        /// <summary>
        /// Voices are numbered from 1, so 0 is never handed out.
        /// </summary>
        public int CreateVoice() => ++_voices;
        public void DestroyVoice(int voice) { }
        public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop)
        {
            Volumes[voice] = volume;
            VoiceOf[clip] = voice;
        }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void SetPitch(int voice, float pitch) { }
        public void SetLoop(int voice, bool loop) { }
        public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
        public void SetMasterVolume(float volume) => Master = volume;
    }

    /// <summary>
    /// The backend has to be in place before the scene loads, or the background tune would start
    /// without being recorded. The caller disposes the runtime.
    /// </summary>
    private (TestRuntime Runtime, VolumeBackend Backend, FilePreferences Prefs) StartMeadow()
    {
        var prefs = new FilePreferences(_folder, new Logger(new CapturedLog()), SavedKeys.Rules());
        var rt = TestGame.Start(preferences: prefs);
        var backend = new VolumeBackend();
        rt.Runtime.Service<AudioSystem>().SetBackend(backend);
        rt.Runtime.Scenes.LoadNow(1);
        rt.Frames(2);
        return (rt, backend, prefs);
    }

    /// <summary>
    /// Single makes the lookup fail if the name is missing from the table or listed twice.
    /// </summary>
    private static Sounds Sound(string name) => EngineObject.FindObjectOfType<AudioManager>()!.sounds.Single(s => s.Name == name);

    [Fact]
    public void Volumes_are_heard_at_once_saved_at_once_and_back_after_a_restart()
    {
        var (rt, backend, prefs) = StartMeadow();
        using (rt)
        {
            var audio = rt.Runtime.Service<AudioSystem>();
            var bg = Sound("bg");
            Assert.True(bg.Source!.IsPlaying);
            int music = backend.VoiceOf[bg.clip!];
            // Nothing has been saved yet, so the tune plays at its own volume with no scaling.
            Assert.Equal(bg.Volume, backend.Volumes[music], 4);

            // The last argument counts steps of a tenth: 7 down from 1 gives 0.3. Each call starts
            // from the result of the one before, so 9 up from 0.8 would be 1.7 and stops at 1.
            Assert.Equal(0.3f, SoundSettings.Change(prefs, audio, SavedKeys.MusicVolume, -7), 4);
            Assert.Equal(0.5f, SoundSettings.Change(prefs, audio, SavedKeys.EffectsVolume, -5), 4);
            Assert.Equal(0.8f, SoundSettings.Change(prefs, audio, SavedKeys.MasterVolume, -2), 4);
            Assert.Equal(1f, SoundSettings.Change(prefs, audio, SavedKeys.MasterVolume, 9), 4); // never above full
            Assert.Equal(0f, SoundSettings.Change(prefs, audio, SavedKeys.MusicVolume, -12), 4); // never below silence
            // Up from silence by three steps leaves the music at 0.3, the value used in the checks
            // below and after the restart.
            SoundSettings.Change(prefs, audio, SavedKeys.MusicVolume, 3);

            // The playing tune follows the music volume at once; the master volume goes to the device.
            Assert.Equal(bg.Volume * 0.3f, backend.Volumes[music], 4);
            Assert.Equal(1f, backend.Master, 4);
            Assert.False(prefs.IsDirty, "every change is saved at once");

            // An effect plays at the effects volume.
            EngineObject.FindObjectOfType<AudioManager>()!.Play("CoinAnim");
            var coin = Sound("CoinAnim");
            // The effect is scaled by 0.5 alone. The master volume is not multiplied in, since it
            // reaches the backend through SetMasterVolume.
            Assert.Equal(coin.Volume * 0.5f, backend.Volumes[backend.VoiceOf[coin.clip!]], 4);
        }

        // The first runtime is disposed by now, and a new store reads the same folder, so the
        // volumes must come from the saved file.
        var (again, backend2, _) = StartMeadow();
        using (again)
        {
            var audio = again.Runtime.Service<AudioSystem>();
            // The tuples are compared without tolerance, so 0.3 and 0.5 must survive the trip
            // through the file exactly.
            Assert.Equal((1f, 0.3f, 0.5f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
            var bg = Sound("bg");
            Assert.Equal(bg.Volume * 0.3f, backend2.Volumes[backend2.VoiceOf[bg.clip!]], 4);
        }
    }

    [Fact]
    public void The_sound_switch_still_silences_everything_whatever_the_volumes()
    {
        var (rt, backend, prefs) = StartMeadow();
        using (rt)
        {
            // Switched off after the level has started, so the switch must take effect on the next
            // sound played.
            prefs.SetInt(SavedKeys.SoundSwitch, 0);
            var coin = Sound("CoinAnim");
            EngineObject.FindObjectOfType<AudioManager>()!.Play("CoinAnim");
            // Asks for this one clip, not for an empty map, because the background tune was
            // already playing before the switch.
            Assert.False(backend.VoiceOf.ContainsKey(coin.clip!));
        }
    }
}
