using Vantorel.Platform.Audio;

namespace Vantorel.Platform.Raylib.Audio;

/// <summary>Hooks the audio device into an engine; the window host calls it once the window is open.</summary>
public static class RaylibAudio
{
    /// <summary>Installs the device backend, or the silent one when no device opens. Clips registered earlier are loaded into it.</summary>
    public static AudioSystem Install(Engine engine) =>
        AudioSystem.Install(engine, (IAudioBackend?)RaylibAudioBackend.TryCreate() ?? new SilentAudioBackend());
}
