using System.Numerics;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.Hosting;

/// <summary>
/// Something that takes a host's frames over for a while: the host hands it each drawn frame's real time and the
/// real pointer and keys instead of stepping the engine and feeding them to its input, and draws the engine after
/// it. A replay viewer steps the engine by a record's own frame times (several, or none, per drawn frame) and keeps
/// the real pointer away from the battle it plays.
/// </summary>
public interface IFrameOwner
{
    /// <param name="realSeconds">The drawn frame's real time.</param>
    /// <param name="pointer">The real pointer in design pixels (origin bottom-left, y up).</param>
    /// <param name="down">The real pointer is pressed.</param>
    /// <param name="pressed">Keys pressed since the last frame.</param>
    void Frame(float realSeconds, Vector2 pointer, bool down, ReadOnlySpan<Key> pressed);
}

/// <summary>The engine's frame owner slot and the files dropped onto its window.</summary>
public sealed class HostFrames
{
    public static HostFrames Of(Engine engine) => engine.GetOrAddService(static () => new HostFrames());

    /// <summary>Who steps the engine now; null for the host itself.</summary>
    public IFrameOwner? Owner { get; set; }

    /// <summary>Files dropped onto the window (full paths), raised on the main thread before the frame.</summary>
    public event Action<string[]>? FilesDropped;

    public void DropFiles(string[] paths)
    {
        if (paths.Length > 0) FilesDropped?.Invoke(paths);
    }
}
