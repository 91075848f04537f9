/*
 * Checks ray casts and point queries against box colliders: the order of hits, the filters, and
 * boxes moved by their transforms. Box builds a collider centred on a point, and the tests query
 * Engine.Physics directly without stepping the engine, so a change of layer, state or transform
 * must show in the very next query. Hits come nearest first; at equal distance the order in which
 * colliders were enabled decides.
 */
using System.Numerics;

namespace Vantorel.Platform.Tests;

public sealed class PhysicsTests : CoreEngineTest
{
    /// <summary>
    /// The position is the box's centre, so a ray from the origin along x meets a default box at x
    /// - 0.5.
    /// </summary>
    private BoxCollider2D Box(string name, float x, float y, int layer = 0, float w = 1, float h = 1)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(w, h);
        return box;
    }

    [Fact]
    public void Hits_fill_the_buffer_nearest_first_whatever_the_order_of_creation()
    {
        // Created out of order, so the sorting has to come from the cast. The box at 2 is hit at
        // 1.5, the one at 5.5 at 5.
        foreach (var x in new[] { 7f, 2f, 9f, 4f, 5.5f }) Box("b" + x, x, 0);
        var hits = new RaycastHit2D[8];
        int n = Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits);
        Assert.Equal(5, n);
        Assert.Equal(new[] { 1.5f, 3.5f, 5f, 6.5f, 8.5f }, hits.Take(n).Select(h => h.Distance).ToArray());
        Assert.Equal(new Vector2(1.5f, 0), hits[0].Point);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_small_buffer_keeps_the_nearest_hits(int size)
    {
        // The farthest but one is created first, so a cast that stopped once the buffer was full
        // would keep b7 instead of b2.
        foreach (var x in new[] { 7f, 2f, 9f, 4f }) Box("b" + x, x, 0);
        var hits = new RaycastHit2D[size];
        int n = Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits);
        // The return value is the number of hits written, not the number of boxes along the ray,
        // so it never exceeds the buffer.
        Assert.Equal(size, n);
        Assert.Equal(new[] { "b2", "b4", "b7" }.Take(size), hits.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_box_that_changes_layer_is_cast_on_its_new_layer_and_keeps_its_turn_among_equal_hits()
    {
        // four boxes stacked on one spot, so every hit is at the same distance and only their order tells them apart
        var a = Box("a", 3, 0, layer: 8);
        var b = Box("b", 3, 0, layer: 9);
        var c = Box("c", 3, 0, layer: 8);
        var d = Box("d", 3, 0, layer: 9);
        var hits = new RaycastHit2D[8];
        // Joins the names in hit order, so one string shows both which boxes were hit and their
        // order.
        string Cast(int mask) => string.Concat(hits.Take(Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits, 10f, mask)).Select(h => h.Collider.Name));
        int both = Physics2D.LayerBit(8) | Physics2D.LayerBit(9);

        Assert.Equal("abcd", Cast(both));
        Assert.Equal("ac", Cast(Physics2D.LayerBit(8)));
        // c joins layer 9 after d did, yet must come before it: changing layer keeps a collider's
        // turn, hence bcd and not bdc.
        c.GameObject.Layer = 9;
        Assert.Equal("a", Cast(Physics2D.LayerBit(8)));
        Assert.Equal("bcd", Cast(Physics2D.LayerBit(9)));
        a.GameObject.Layer = 9;
        Assert.Equal("abcd", Cast(Physics2D.LayerBit(9)));
        // off and on again: it goes to the back of the order, on the layer it has by then
        b.Enabled = false;
        // The layer changes while the collider is disabled, so enabling must read the current
        // layer and not the one it was last listed under.
        b.GameObject.Layer = 8;
        b.Enabled = true;
        Assert.Equal("acdb", Cast(both));
        Assert.Equal("b", Cast(Physics2D.LayerBit(8)));
        Assert.Equal("acdb", Cast(Physics2D.AllLayers));
        Assert.NotNull(d);
    }

    [Fact]
    public void Masks_distance_and_disabled_colliders_filter_hits()
    {
        Box("team0", 2, 0, layer: 8);
        Box("team1", 3, 0, layer: 9);
        var far = Box("far", 20, 0, layer: 9);
        var off = Box("off", 4, 0, layer: 9);
        off.Enabled = false;
        var hidden = Box("hidden", 5, 0, layer: 9);
        hidden.GameObject.SetActive(false);

        var hits = new RaycastHit2D[8];
        // Each box but one fails a different test: team0 the mask, far the distance with its face
        // at 19.5, off is disabled and hidden inactive.
        int n = Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits, 10f, Physics2D.LayerBit(9));
        Assert.Equal(1, n);
        Assert.Equal("team1", hits[0].Collider.Name);
        Assert.Single(Engine.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, Physics2D.LayerBit(8)));
        // With no limit and no mask the far box and team0 count again; the disabled and inactive
        // ones still do not.
        Assert.Equal(3, Engine.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX).Count);
        Assert.NotNull(far);
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_zero()
    {
        Box("here", 0, 0, w: 2, h: 2);
        var hits = new RaycastHit2D[2];
        // The box spans -1 to 1, so the start is inside. The distance is 0, not the 1.2 to the
        // face where the ray leaves.
        Assert.Equal(1, Engine.Physics.Raycast(new Vector2(0.2f, 0), -Vector2.UnitX, hits));
        Assert.Equal(0f, hits[0].Distance);
    }

    [Fact]
    public void Rotated_scaled_and_mirrored_boxes_are_hit_where_they_are()
    {
        // A unit square turned 45 degrees: its corner points at the ray's origin, sqrt(2)/2 from its centre.
        var turned = Box("turned", 5, 0);
        turned.Transform.LocalRotation = 45;
        var hits = new RaycastHit2D[4];
        Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits);
        Assert.Equal(5 - MathF.Sqrt(2) / 2, hits[0].Distance, 4);
        // Removed at once, because the next cast expects exactly one hit on the same line.
        GameObject.DestroyImmediate(turned.GameObject);

        // Facing left (yaw 180) mirrors the collider's offset to the other side of the object.
        var mirrored = Box("mirrored", 5, 0);
        // Mirrored, the offset puts the centre at 5 - 2 = 3 and the near face at 2.5. Unmirrored
        // the box would lie round 7, where the last query must find nothing.
        mirrored.Offset = new Vector2(2, 0);
        mirrored.Transform.LocalYaw = 180;
        Assert.Equal(1, Engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, hits));
        Assert.Equal(2.5f, hits[0].Distance, 4);
        Assert.Same(mirrored, Engine.Physics.OverlapPoint(new Vector2(3, 0)));
        Assert.Null(Engine.Physics.OverlapPoint(new Vector2(7, 0)));

        // A child of a scaled parent is as big as it looks.
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        var child = new GameObject("child", parent.Transform).AddComponent<BoxCollider2D>();
        // Scale 2 makes the unit box reach 1 from its centre, so it spans -1 to 1 and 9 to 11.
        // Unscaled it would end at 0.5 and miss this point.
        Assert.Same(child, Engine.Physics.OverlapPoint(new Vector2(0.9f, 10.9f)));
        Assert.Null(Engine.Physics.OverlapPoint(new Vector2(1.1f, 10)));
    }

    [Fact]
    public void OverlapPoint_honours_the_mask()
    {
        Box("a", 0, 0, layer: 8);
        Box("b", 0, 0, layer: 9);
        // Both boxes cover the point, so only the mask can single out b.
        Assert.Equal("b", Engine.Physics.OverlapPoint(Vector2.Zero, Physics2D.LayerBit(9))!.Name);
        var all = new List<BoxCollider2D>();
        Assert.Equal(2, Engine.Physics.OverlapPointAll(Vector2.Zero, all));
        // Just outside the half width of 0.5.
        Assert.Null(Engine.Physics.OverlapPoint(new Vector2(0.6f, 0)));
    }
}
