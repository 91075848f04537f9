/*
 * Checks two hand-overs around the engine's step. While HostFrames has an owner, the host passes
 * it each frame and the owner alone decides how often the engine steps; with no owner the host
 * steps the engine itself. InputSystem takes injected input in on the next step, and Forget must
 * clear both what is held and what still waits.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.Tests;

/// <summary>How a host hands its frames to an owner, and how input forgets its fingers.</summary>
public sealed class HostFrameTests
{
    private sealed class Owner(Engine engine) : IFrameOwner
    {
        public readonly List<float> Frames = [];

        public void Frame(float realSeconds, Vector2 pointer, bool down, ReadOnlySpan<Key> pressed)
        {
            Frames.Add(realSeconds);
            // it steps the engine as it likes: twice here
            engine.Step(0.01f);
            engine.Step(0.01f);
        }
    }

    [Fact]
    public void A_frame_owner_gets_the_hosts_frames_until_it_lets_go()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var owner = new Owner(host.Engine);
        var frames = HostFrames.Of(host.Engine);
        frames.Owner = owner;
        host.RunFrames(3);
        Assert.Equal([0.02f, 0.02f, 0.02f], owner.Frames);
        // Three frames at two steps each. Had the host stepped as well, the count would be 9.
        Assert.Equal(6, host.Engine.Time.FrameCount);
        frames.Owner = null;
        host.RunFrames(2);
        Assert.Equal(3, owner.Frames.Count);
        // Without an owner the host steps once a frame again, 6 + 2 = 8.
        Assert.Equal(8, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Forgotten_input_has_no_finger_down_and_no_key_held_and_sends_nothing()
    {
        using var host = new HeadlessHost();
        Renderer.Install(host.Engine, new NullGraphicsDevice(540, 960));
        var input = host.Engine.Require<InputSystem>();
        input.InjectPointerDesign(0, new Vector2(100, 100), true);
        input.SetKey(Key.Space, true);
        host.Step();
        Assert.True(input.IsPointerDown());
        Assert.True(input.GetKey(Key.Space));
        var handled = 0;
        // Subscribed after the first press was handled, so only later events can count.
        input.PointerHandled += (_, _, _) => handled++;
        // This move is still waiting when Forget runs, so the next step must not deliver it.
        input.InjectPointerDesign(0, new Vector2(120, 100), true);
        input.Forget();
        host.Step();
        Assert.False(input.IsPointerDown());
        Assert.False(input.GetKey(Key.Space));
        Assert.Equal(0, handled);
        // the next press is a press again
        input.InjectPointerDesign(0, new Vector2(100, 100), true);
        host.Step();
        Assert.True(input.IsPointerDown());
    }
}
