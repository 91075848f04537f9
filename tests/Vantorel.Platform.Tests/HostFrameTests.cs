using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Platform.Tests;

/// <summary>How a host turns real frame times into frame advances, hands its frames to an owner, and how input
/// forgets its fingers.</summary>
public sealed class HostFrameTests
{
    public static TheoryData<double[]> FrameRuns => new()
    {
        // steady 60 Hz; uneven frames; a hitch right after a frame of a float's 0.02 s (a hair under 0.02, which a
        // float's rounding of the 19 ms advanced left a whole millisecond over: 0.251 s came out); a long stall
        new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0 },
        new[] { 0.0139, 0.0211, 0.0167, 0.0098, 0.0333, 0.0172 },
        new[] { (double)0.02f, 0.4, (double)0.03f, 0.3, (double)0.011f, 0.26 },
        new[] { 0.0166, 5.0, 0.0, -1.0, double.NaN, 0.0166 },
    };

    [Theory]
    [MemberData(nameof(FrameRuns))]
    public void Frames_advance_in_whole_milliseconds_never_past_the_cap_and_lose_no_time_below_it(double[] fReal)
    {
        var clock = new FrameClock();
        double fIn = 0, fOut = 0;
        foreach (var f in fReal)
        {
            var dt = clock.Next(f);
            Assert.InRange(dt, 0f, FrameClock.MaxFrameMilliseconds / 1000f);
            var ms = dt * 1000.0;
            Assert.True(Math.Abs(ms - Math.Round(ms)) < 1e-3, $"{dt} s is not whole milliseconds");
            Assert.Equal(dt, (float)(Math.Round(ms) / 1000f));
            fIn += f > 0 ? Math.Min(f, 0.25) : 0;
            fOut += dt;
        }
        // what is not yet advanced is less than a millisecond
        Assert.InRange(fIn - fOut, -1e-6, 0.001 + 1e-6);
    }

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
        Assert.Equal(6, host.Engine.Time.FrameCount);
        frames.Owner = null;
        host.RunFrames(2);
        Assert.Equal(3, owner.Frames.Count);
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
        input.PointerHandled += (_, _, _) => handled++;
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
