using System.Runtime.InteropServices;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Vantorel.Platform.Raylib.Audio;

/// <summary>
/// Plays clips on the audio device through raylib. Each clip is one loaded sound; a second playing of a clip that
/// is still sounding gets an alias of it (sharing the samples), so effects may overlap. Loops are restarted when
/// they end, which is how music keeps going.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    public bool IsSilent => false;

    /// <summary>Opens the audio device; nothing when there is none (the caller then stays silent).</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device could be opened; sound is off");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Warning($"Audio is not available: {e.Message}; sound is off");
        }
        return null;
    }

    public object Load(AudioClipData data) => new Clip(data.Name, LoadSound(data));

    public void Unload(object handle)
    {
        if (handle is not Clip clip || _disposed) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip != clip) continue;
            _voices[i].Release();
            _voices.RemoveAt(i);
        }
        foreach (var alias in clip.FreeAliases) RL.UnloadSoundAlias(alias);
        clip.FreeAliases.Clear();
        RL.UnloadSound(clip.Sound);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed || clip.Data.FrameCount == 0) return new Voice(null, default, false, false);
        if (clip.Handle is not Clip c) throw new InvalidOperationException($"clip '{clip.Name}' was not loaded by this backend");
        bool busy = RL.IsSoundPlaying(c.Sound) || _voices.Exists(v => v.Clip == c && !v.IsAlias);
        Sound sound;
        bool alias = busy;
        if (!busy) sound = c.Sound;
        else if (c.FreeAliases.Count > 0)
        {
            sound = c.FreeAliases[^1];
            c.FreeAliases.RemoveAt(c.FreeAliases.Count - 1);
        }
        else sound = RL.LoadSoundAlias(c.Sound);

        var voice = new Voice(c, sound, alias, loop) { Volume = volume };
        RL.PlaySound(sound);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_disposed) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stopped || (!v.Loop && !RL.IsSoundPlaying(v.Sound)))
            {
                v.Release();
                _voices.RemoveAt(i);
            }
            else if (v.Loop && !RL.IsSoundPlaying(v.Sound))
            {
                RL.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        _disposed = true;
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }

    private static unsafe Sound LoadSound(AudioClipData data)
    {
        // 16-bit PCM is what every device path of raylib takes without conversion surprises.
        var pcm = new short[data.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = data.Samples[i];
            if (!float.IsFinite(s)) s = 0;
            pcm[i] = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)data.FrameCount,
                SampleRate = (uint)data.SampleRate,
                SampleSize = 16,
                Channels = (uint)data.Channels,
                Data = p,
            };
            // The sound copies the samples into its own buffer, so the pinned array may go afterwards.
            return RL.LoadSoundFromWave(wave);
        }
    }

    private sealed class Clip(string name, Sound sound)
    {
        public string Name { get; } = name;
        public Sound Sound { get; } = sound;
        public List<Sound> FreeAliases { get; } = new();
    }

    private sealed class Voice(Clip? clip, Sound sound, bool alias, bool loop) : IAudioVoice
    {
        private float _volume;

        public Clip? Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool IsAlias { get; } = alias;
        public bool Loop { get; } = loop;
        public bool Stopped { get; private set; } = clip == null;

        public bool IsPlaying => !Stopped && (Loop || RL.IsSoundPlaying(Sound));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (!Stopped) RL.SetSoundVolume(Sound, value);
            }
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            RL.StopSound(Sound);
        }

        /// <summary>Ends the voice and gives an alias back to its clip for the next overlapping playing.</summary>
        public void Release()
        {
            if (Clip == null) return;
            if (!Stopped) RL.StopSound(Sound);
            Stopped = true;
            if (IsAlias && !Clip.FreeAliases.Contains(Sound)) Clip.FreeAliases.Add(Sound);
        }
    }
}
