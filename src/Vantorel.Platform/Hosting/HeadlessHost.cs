using System.Numerics;

namespace Vantorel.Platform.Hosting;

/// <summary>
/// Runs the game loop on a virtual clock with no window: every frame advances exactly <see cref="FrameDelta"/>
/// seconds, so tests and tools are deterministic. Sizes and hit tests behave as in the window host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Engine? engine = null, float frameDelta = 1f / 60f)
    {
        Engine = (engine ?? new Engine()).MakeCurrent();
        FrameDelta = frameDelta;
        Engine.SetService<IHostInfo>(new HeadlessInfo());
    }

    public Engine Engine { get; }
    public float FrameDelta { get; set; }

    /// <summary>One frame of <see cref="FrameDelta"/> seconds (or the given seconds); a frame owner, when there is
    /// one, gets it instead (with no pointer and no keys: a headless run has none).</summary>
    public void Step(float? seconds = null)
    {
        float dt = seconds ?? FrameDelta;
        if (Engine.GetService<HostFrames>()?.Owner is { } owner) owner.Frame(dt, Vector2.Zero, false, default);
        else Engine.Step(dt);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of virtual real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Shutdown();

    private sealed class HeadlessInfo : IHostInfo
    {
        public bool IsHeadless => true;
        public bool QuitRequested { get; private set; }
        public void Quit() => QuitRequested = true;
        // no window to change: the wish is kept, so the game's keys can be seen to work
        public bool IsFullScreen { get; private set; }
        public void SetFullScreen(bool on) => IsFullScreen = on;
    }
}

/// <summary>What the game may ask of the host it runs in.</summary>
public interface IHostInfo
{
    bool IsHeadless { get; }
    bool QuitRequested { get; }
    void Quit();
    /// <summary>The window fills its monitor (letterboxed like the window).</summary>
    bool IsFullScreen => false;
    /// <summary>Asks for full screen or the window; applied before the next frame.</summary>
    void SetFullScreen(bool on) { }
}
