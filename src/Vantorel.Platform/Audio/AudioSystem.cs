using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Audio;

/// <summary>
/// The engine's sound service: clips by name, the mixer, the music source, and the voices playing. Attach it with
/// <see cref="Install"/>; without a device it runs on the <see cref="SilentAudioBackend"/>. Main thread only.
/// </summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<(IAudioVoice voice, AudioGroup group, float volume)> _oneShots = new();
    private readonly List<AudioSource> _sources = new();

    private AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Music = new MusicSource(this);
    }

    public IAudioBackend Backend { get; private set; }
    public AudioMixer Mixer { get; } = new();

    /// <summary>The one music player of the run; it lives across scene changes.</summary>
    public MusicSource Music { get; }

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>
    /// Attaches the sound service to <paramref name="engine"/> with <paramref name="backend"/> (silent when none).
    /// Installing again swaps the backend: clips are loaded into the new one and what was playing stops.
    /// </summary>
    public static AudioSystem Install(Engine engine, IAudioBackend? backend = null)
    {
        backend ??= new SilentAudioBackend();
        var existing = engine.GetService<AudioSystem>();
        if (existing != null)
        {
            existing.SwapBackend(backend);
            return existing;
        }
        var audio = new AudioSystem(backend);
        engine.SetService(audio);
        engine.AfterLateUpdate += () => audio.Update(engine.Time.UnscaledDeltaTime);
        return audio;
    }

    /// <summary>The engine's sound service; a silent one is installed when none is.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetService<AudioSystem>() ?? Install(engine);

    public static AudioSystem Current => Of(Engine.Current);

    // ---- clips ---------------------------------------------------------------------------

    /// <summary>Registers (or replaces) a clip under its name.</summary>
    public AudioClip Register(AudioClipData data)
    {
        data.Validate();
        if (_clips.TryGetValue(data.Name, out var old) && old.Handle != null)
        {
            StopClip(old);
            Backend.Unload(old.Handle);
        }
        var clip = new AudioClip(data) { Handle = Backend.Load(data) };
        _clips[data.Name] = clip;
        return clip;
    }

    public AudioClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool HasClip(string name) => _clips.ContainsKey(name);

    // ---- playing ------------------------------------------------------------------------

    /// <summary>Plays a clip once, unattached to any source; nothing (and a warning) when the name is unknown.</summary>
    public IAudioVoice? PlayOneShot(string clipName, float volume = 1f, AudioGroup group = AudioGroup.Effects)
    {
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Log.Warning($"Sound '{clipName}' is not registered");
            return null;
        }
        return PlayOneShot(clip, volume, group);
    }

    public IAudioVoice PlayOneShot(AudioClip clip, float volume = 1f, AudioGroup group = AudioGroup.Effects)
    {
        var voice = Backend.Play(clip, Mixer.Effective(group, volume), false);
        if (voice.IsPlaying) _oneShots.Add((voice, group, volume));
        return voice;
    }

    public void StopAll()
    {
        foreach (var (voice, _, _) in _oneShots) voice.Stop();
        _oneShots.Clear();
        foreach (var s in _sources.ToArray()) s.Stop();
        Music.Stop();
    }

    internal IAudioVoice Start(AudioClip clip, AudioGroup group, float volume, bool loop, IAudioVoice? reuse = null) =>
        reuse == null ? Backend.Play(clip, Mixer.Effective(group, volume), loop) : Backend.Play(clip, Mixer.Effective(group, volume), loop, reuse);

    internal void Track(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Untrack(AudioSource source) => _sources.Remove(source);

    /// <summary>Once per frame: the backend advances, and every voice follows the mixer's current volumes.</summary>
    public void Update(float unscaledDeltaTime)
    {
        Backend.Update(unscaledDeltaTime);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (voice, group, volume) = _oneShots[i];
            if (!voice.IsPlaying) _oneShots.RemoveAt(i);
            else voice.Volume = Mixer.Effective(group, volume);
        }
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Refresh(Mixer);
        Music.Refresh(Mixer);
    }

    private void StopClip(AudioClip clip)
    {
        foreach (var s in _sources.ToArray())
            if (s.Clip == clip) s.Stop();
        if (Music.Clip == clip) Music.Stop();
    }

    private void SwapBackend(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, Backend)) return;
        StopAll();
        foreach (var clip in _clips.Values)
            if (clip.Handle != null) Backend.Unload(clip.Handle);
        Backend.Dispose();
        Backend = backend;
        foreach (var clip in _clips.Values) clip.Handle = backend.Load(clip.Data);
    }
}
