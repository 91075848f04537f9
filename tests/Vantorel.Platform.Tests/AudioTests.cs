/*
 * Tests clip registration, sources, mixer levels and backend replacement without a sound device.
 * Tone makes zeroed samples of a chosen length, and the headless host advances time so that voices
 * can run out. RecordingBackend forwards loading, playing and updating to a silent backend while
 * noting clip names and voices, which lets tests read the volumes that arrive there. The audio
 * system is tied to the host's engine, so installing a backend on the same engine again answers
 * the same system.
 */
using Vantorel.Platform.Audio;
using Vantorel.Platform.Hosting;

namespace Vantorel.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// The frame count is cut to a whole number before it is multiplied by the channels, so the
    /// array always divides evenly among them: 0.5 s in stereo gives 4000 × 2 = 8000 samples.
    /// </summary>
    private static AudioClipData Tone(string name, float seconds, int channels = 1) =>
        new(name, 8000, channels, new float[(int)(8000 * seconds) * channels]);

    /// <summary>Keeps every voice so tests can read the volumes the mixer gave them.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly SilentAudioBackend Inner = new();
        public readonly List<IAudioVoice> Voices = new();
        /// <summary>
        /// Names in load order, which shows what a newly installed backend was given.
        /// </summary>
        public readonly List<string> Loaded = new();
        public bool Disposed;
        public bool IsSilent => true;
        public object Load(AudioClipData data) { Loaded.Add(data.Name); return Inner.Load(data); }
        public void Unload(object handle) { }
        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            var v = Inner.Play(clip, volume, loop);
            // Voices are kept in the order they were started, so a test can pick one by index.
            Voices.Add(v);
            return v;
        }
        public void Update(float dt) => Inner.Update(dt);
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Clips_register_by_name_and_bad_data_is_refused()
    {
        using var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.Engine);
        Assert.True(audio.Backend.IsSilent);
        var clip = audio.Register(Tone("gem_clear", 0.5f, 2));
        Assert.Same(clip, audio.GetClip("gem_clear"));
        // Length goes by frames per channel: 4000 at 8000 Hz is 0.5 s. Counting all 8000 samples
        // would give 1 s.
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Null(audio.GetClip("missing"));
        Assert.Null(audio.PlayOneShot("missing"));

        // Refused in turn: an empty name, a zero sample rate, three channels although the samples
        // divide evenly, and three samples that cannot be split between two channels.
        Assert.Throws<ArgumentException>(() => audio.Register(new AudioClipData("", 8000, 1, [])));
        Assert.Throws<ArgumentException>(() => audio.Register(new AudioClipData("x", 0, 1, [])));
        Assert.Throws<ArgumentException>(() => audio.Register(new AudioClipData("x", 8000, 3, new float[3])));
        Assert.Throws<ArgumentException>(() => audio.Register(new AudioClipData("x", 8000, 2, new float[3])));
    }

    [Fact]
    public void Source_plays_once_for_the_clip_length_loops_until_stopped_and_falls_silent_when_disabled()
    {
        using var host = new HeadlessHost();
        var audio = AudioSystem.Install(host.Engine);
        var once = audio.Register(Tone("hit", 0.5f));
        var obj = new GameObject("Speaker");
        var source = obj.AddComponent<AudioSource>();

        source.Clip = once;
        source.Play();
        Assert.True(source.IsPlaying);
        // 0.4 s is inside the 0.5 s clip; the next 0.2 s brings the total to 0.6 s and past its
        // end.
        host.RunSeconds(0.4f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Six times the clip's length, so a voice that did not loop would have ended long before.
        host.RunSeconds(3f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        // Deactivating the object ends playback at once, with no frame needed in between.
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // an inactive source stays silent
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mixer_volumes_reach_playing_voices_every_frame()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        var audio = AudioSystem.Install(host.Engine, backend);
        audio.Register(Tone("bgm_lobby", 2f));
        audio.Register(Tone("click", 2f));

        audio.Mixer.SetVolume(AudioGroup.Master, 0.5f);
        audio.Music.Volume = 0.8f;
        Assert.True(audio.Music.Play("bgm_lobby"));
        var effect = audio.PlayOneShot("click", 1f)!;
        var music = backend.Voices[0];
        // Levels multiply: master 0.5 × music player 0.8 = 0.4. The effect was started at 1, so it
        // gets the master's 0.5 alone.
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.Equal(0.5f, effect.Volume, 4);

        audio.Mixer.SetVolume(AudioGroup.Music, 0.5f);
        audio.Mixer.SetMuted(AudioGroup.Effects, true);
        // One frame carries the new levels to voices already playing: 0.5 master × 0.5 group × 0.8
        // player = 0.2 for the music, and 0 for the muted effect.
        host.Step();
        Assert.Equal(0.2f, music.Volume, 4);
        Assert.Equal(0f, effect.Volume);
        Assert.True(effect.IsPlaying); // muted, not stopped

        // The same music again goes on; another one replaces it.
        Assert.True(audio.Music.Play("bgm_lobby"));
        Assert.Single(backend.Voices, v => v == music);
        // Still the two voices from before, so asking for the current music answered true without
        // starting it afresh.
        Assert.Equal(2, backend.Voices.Count);
        audio.Music.Play(audio.GetClip("click")!);
        Assert.False(music.IsPlaying);
        Assert.False(audio.Music.Play("missing"));
    }

    [Fact]
    public void Installing_a_device_backend_later_loads_the_clips_registered_before()
    {
        using var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.Engine);
        audio.Register(Tone("bgm_battle", 1f));
        audio.Music.Play("bgm_battle");

        var device = new RecordingBackend();
        // The existing system is kept and only its backend changes, so the clips registered
        // earlier stay known and references to the system remain valid.
        Assert.Same(audio, AudioSystem.Install(host.Engine, device));
        Assert.Same(device, audio.Backend);
        Assert.Equal(["bgm_battle"], device.Loaded);
        // Playback does not move over to the new backend; the caller has to start the music again.
        Assert.False(audio.Music.IsPlaying);
        audio.Music.Play("bgm_battle");
        Assert.True(audio.Music.IsPlaying);
    }
}
