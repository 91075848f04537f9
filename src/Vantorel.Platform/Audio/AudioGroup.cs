namespace Vantorel.Platform.Audio;

/// <summary>Mixer groups. Every sound plays in Music or Effects; Master scales both.</summary>
public enum AudioGroup
{
    Master,
    Music,
    Effects,
}
