/*
 * Builds a fixed scene in code, runs it frame by frame without a window and returns the
 * measurements as text. Two small components keep the scene changing: one moves sprites in the
 * fixed step, the other changes a bar's fill in each update. Run first warms the scene up, then
 * measures frames with drawing, then frames without, so the order of the three loops matters.
 * Counters are read before and after each measured loop and the differences divided by frames or
 * fixed steps.
 */
using System.Diagnostics;
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.UI;

namespace Vantorel.Cli;

/// <summary>
/// A scene of 2,000 moving sprites and 200 widgets on the headless host: time per frame (update, fixed steps and
/// the draw pass into the null device) and bytes allocated per fixed step once warmed up.
/// </summary>
public static class EngineBench
{
    private sealed class Drifter : Component
    {
        public Vector2 Velocity;

        protected override void FixedUpdate()
        {
            var p = Transform.LocalPosition;
            p.X += Velocity.X * Time.FixedDeltaTime;
            p.Y += Velocity.Y * Time.FixedDeltaTime;
            // Only the direction flips; the position may stay just past the edge for one step.
            // With an equal step length the next move takes it back to where it was before, inside
            // the range, so it does not flip again at once.
            if (p.X is < -3.6f or > 3.6f) Velocity.X = -Velocity.X;
            if (p.Y is < -6.4f or > 6.4f) Velocity.Y = -Velocity.Y;
            Transform.LocalPosition = p;
        }
    }

    private sealed class Counter : Component
    {
        public Text? Label;
        public Image? Fill;
        private int _n;

        protected override void Update()
        {
            _n++;
            // The fill runs from 0 to 119/120 and starts over every 120 updates, so the image
            // differs from one frame to the next; at _n = 150 it is 30/120 = 0.25.
            if (Fill != null) Fill.FillAmount = (_n % 120) / 120f;
        }
    }

    public static string Run()
    {
        var engine = new Engine().MakeCurrent();
        using var host = new HeadlessHost(engine, 1f / 60f);
        var renderer = Renderer.Install(engine, new NullGraphicsDevice(540, 960));
        var sprite = renderer.Sprites.Add("bench/dot", new ImageData(16, 16, Solid(16, 16)));

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        // The constant seed gives the same positions and velocities on each run, which keeps
        // results comparable.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s" + i);
            // x falls in -3.5 to 3.5 and y in -6 to 6, inside the limits at which a Drifter turns
            // round.
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 7 - 3.5f, rng.NextSingle() * 12 - 6, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            // Spreads the sprites over seven sorting orders, 0 to 6, so neighbours in creation
            // order differ.
            sr.SortingOrder = i % 7;
            go.AddComponent<Drifter>().Velocity = new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
        }
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
        {
            var row = new GameObject("row" + i, canvas.Transform).AddComponent<RectTransform>();
            row.SetAnchor(new Vector2(0.5f, 1f));
            // Rows are 12 high and stacked downwards without gaps: row 3 sits at -36, the last at
            // -1188.
            row.AnchoredPosition = new Vector2(0, -12 * i);
            row.Size = new Vector2(600, 12);
            var img = row.GameObject.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = ImageType.Filled;
            var textObj = new GameObject("label", row.Transform).AddComponent<RectTransform>();
            textObj.Size = new Vector2(600, 12);
            var text = textObj.GameObject.AddComponent<Text>();
            text.Value = "Unit " + i;
            var c = row.GameObject.AddComponent<Counter>();
            c.Label = text;
            c.Fill = img;
        }

        // Warm up: atlases packed, layouts laid, every code path jitted.
        for (int i = 0; i < 240; i++) { host.Step(); renderer.Draw(); }

        const int frames = 1200;
        long fixedBefore = engine.Time.FixedStepCount;
        // Counts this thread's allocations only; work done on other threads does not show in the
        // figures.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { host.Step(); renderer.Draw(); }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        long steps = engine.Time.FixedStepCount - fixedBefore;

        // Fixed steps alone: the simulation path with no drawing.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long f0 = engine.Time.FixedStepCount;
        for (int i = 0; i < frames; i++) host.Step();
        long stepAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        long stepCount = engine.Time.FixedStepCount - f0;

        engine.Shutdown();
        return string.Join(Environment.NewLine,
            "engine: 2,000 sprites + 200 widgets on the headless host",
            $"  time per frame (update + fixed steps + draw): {sw.Elapsed.TotalMilliseconds / frames:F3} ms over {frames} frames",
            $"  bytes allocated per frame with drawing:       {alloc / (double)frames:F1}",
            $"  bytes allocated per fixed step (no drawing):   {stepAlloc / (double)Math.Max(1, stepCount):F1} over {stepCount} steps",
            $"  fixed steps per frame:                         {steps / (double)frames:F2}");
    }

    /// <summary>
    /// Four bytes per pixel, all 255, so every channel is at full value; 16 by 16 takes 1024 bytes.
    /// </summary>
    private static byte[] Solid(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }
}
