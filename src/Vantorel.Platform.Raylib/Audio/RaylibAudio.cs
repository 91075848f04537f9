using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Raylib.Audio;

/// <summary>Hooks the audio device into an engine; the window host calls it once the window is open.</summary>
public static class RaylibAudio
{
    /// <summary>Installs the device backend, or the silent one when no device opens. Clips registered earlier are loaded into it.</summary>
    public static AudioSystem Install(Engine engine)
    {
        if (!SoundHardwareLikely())
        {
            // Opening a device on a machine without one only fills the terminal with driver complaints.
            Log.Info("no sound card found; sound is off");
            return AudioSystem.Install(engine, new SilentAudioBackend());
        }
        return AudioSystem.Install(engine, (IAudioBackend?)RaylibAudioBackend.TryCreate() ?? new SilentAudioBackend());
    }

    /// <summary>
    /// On Linux the kernel lists its sound cards; a sound server (PulseAudio, PipeWire) may still route sound
    /// elsewhere, so only a machine with neither is taken as silent.
    /// </summary>
    private static bool SoundHardwareLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }
}
