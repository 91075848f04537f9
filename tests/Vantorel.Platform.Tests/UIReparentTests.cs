/*
 * Checks that a local position set after a change of parent survives a frame and a draw. The test
 * installs a Renderer on a headless host itself, builds two panels with different anchors and
 * sizes, and moves an item from one to the other.
 */
using System.Numerics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.UI;

namespace Vantorel.Platform.Tests;

public class UIReparentTests
{
    [Fact]
    public void An_element_moved_under_another_parent_keeps_its_local_position_through_layout()
    {
        using var host = new HeadlessHost();
        Renderer.Install(host.Engine, new NullGraphicsDevice(540, 960));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        RectTransform Panel(string name, Vector2 anchor, Vector2 size)
        {
            var rt = new GameObject(name, canvas.Transform).AddComponent<RectTransform>();
            rt.SetAnchor(anchor);
            rt.Size = size;
            return rt;
        }
        var a = Panel("a", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var b = Panel("b", new Vector2(0, 1), new Vector2(400, 100));
        var item = new GameObject("item", a.Transform).AddComponent<RectTransform>();
        item.SetAnchor(new Vector2(1, 1)); // top-right corner of its parent
        item.Size = new Vector2(20, 20);
        item.AnchoredPosition = Vector2.Zero;

        item.Transform.SetParent(b.Transform, false);
        // Seen from b's top-right corner at (200, 50), this is an anchored position of (-185,
        // -55). Working it out from a's corner at (100, 100) would give (-85, -105) instead, and
        // layout would then push the item to (115, -55).
        item.Transform.LocalPosition = new Vector3(15, -5, 0);
        host.Step();
        host.Engine.Require<Renderer>().Draw();

        Assert.Equal(new Vector3(15, -5, 0), item.Transform.LocalPosition);
    }
}
