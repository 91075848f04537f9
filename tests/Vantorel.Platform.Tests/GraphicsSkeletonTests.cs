/*
 * Draws a two-bone skeleton through the UI fixture's renderer and reads the quads a recording
 * device received, checking order, size, position and mirroring.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Skeletal;

namespace Vantorel.Platform.Tests;

public class GraphicsSkeletonTests
{
    [Fact]
    public void Skeleton_slots_draw_in_draw_order_at_their_bone_and_size_and_mirror_with_the_object()
    {
        var device = new RecordingDevice();
        using var f = new UIFixture(device: device);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 6.4f; // 100 window px per unit in the 720 × 1280 window
        f.Renderer.Sprites.Add("body", Images.Solid(4, 4));
        f.Renderer.Sprites.Add("arm", Images.Solid(4, 4));
        var data = new SkeletonData("unit");
        data.AddBone("root");
        data.AddBone("arm", "root", x: 1);
        // The arm is attached first but has the higher DrawOrder, so attachment order alone would
        // put it below the body.
        data.AddAttachment("arm", "arm", "arm", new Vector2(0.5f, 0.5f)).DrawOrder = 2;
        data.AddAttachment("body", "root", "body", new Vector2(1, 2)).DrawOrder = 1;

        var go = new GameObject("unit");
        go.AddComponent<SkeletonAnimator>().Initialize(data);
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = "unit";
        f.Renderer.Draw();

        Assert.Equal(2, device.Quads.Count);
        var body = device.Quads[0].quad;
        var arm = device.Quads[1].quad;
        // One by two units at 100 px per unit is 20000 square px. Both sides are divided by 100 to
        // keep float error inside the tolerance.
        Assert.Equal(100 * 2, RecordingDevice.Area(body) / 100, 1);
        Assert.Equal(360 + 100, (arm.P0.X + arm.P2.X) / 2, 2);
        Assert.Equal(640, (arm.P0.Y + arm.P2.Y) / 2, 2);

        go.Transform.LocalYaw = 180;
        f.Renderer.Draw();
        arm = device.Quads[1].quad;
        // Half a turn about the object's origin moves the arm from x = 460 to x = 260.
        Assert.Equal(360 - 100, (arm.P0.X + arm.P2.X) / 2, 2);
    }
}
