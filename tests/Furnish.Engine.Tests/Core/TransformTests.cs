/*
 * Checks a transform's world matrix, its cached placement and its list of children. Expected
 * matrices are built by Composed from System.Numerics parts and compared exactly, so a change in
 * the order of the engine's arithmetic can fail a test through its last bits alone. The caching
 * test watches Version to see whether a placement has been invalidated.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor applies first: scale, then
    /// rotation, then translation. Z plays no part.
    /// </summary>
    private static Matrix3x2 Composed(Vector3 scale, float degrees, Vector3 position) =>
        Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(degrees * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(position.X, position.Y);

    /// <summary>
    /// The rows include mirrored axes, uneven scale and angles beyond a full turn, where a shortcut
    /// in handling sign or angle would show.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, 0)]
    [InlineData(2, 0.5f, 90, 3, -4)]
    [InlineData(-1, 1, 180, 0.25f, 7)]
    [InlineData(0.7f, 0.7f, -270, -1, 1)]
    [InlineData(1.5f, 2, 33.3f, 10, 20)]
    [InlineData(1, -3, 720.5f, -8, 0)]
    public void World_matrix_is_scale_then_rotation_then_translation(float sx, float sy, float degrees, float x, float y)
    {
        var t = new GameObject("t").Transform;
        var scale = new Vector3(sx, sy, 1);
        var position = new Vector3(x, y, 0);
        t.LocalScale = scale;
        t.LocalRotationZ = degrees;
        t.LocalPosition = position;
        Assert.Equal(Composed(scale, degrees, position), t.WorldMatrix);

        // Turned away and back: the kept rotation follows the angle.
        t.LocalRotationZ = degrees + 45;
        Assert.Equal(Composed(scale, degrees + 45, position), t.WorldMatrix);
        t.LocalRotationZ = degrees;
        t.LocalPosition = position * 2;
        Assert.Equal(Composed(scale, degrees, position * 2), t.WorldMatrix);
    }

    [Fact]
    public void A_cached_world_placement_is_recomputed_only_after_a_change_up_the_chain()
    {
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(1, 0, 0);
        leaf.LocalPosition = new Vector3(0, 2, 0);
        leaf.LocalRotationZ = 30;

        var first = leaf.WorldMatrix;
        // Taken after the matrix has been read, so the next lines show that a second read changes
        // neither matrix nor version.
        var version = leaf.Version;
        Assert.Equal(first, leaf.WorldMatrix);
        Assert.Equal(version, leaf.Version);

        root.LocalPosition = new Vector3(5, 5, 0);
        root.LocalRotationZ = 90;
        // The version is compared before the matrix is read again: a change two levels up must
        // show on the leaf without a read to trigger it.
        Assert.NotEqual(version, leaf.Version);
        // Child comes before parent in the product. The leaf's origin (0, 2) moves to (1, 2) under
        // mid, turns to (-2, 1) and lands near (3, 6).
        var expected = Composed(Vector3.One, 30, new Vector3(0, 2, 0)) * Composed(Vector3.One, 0, new Vector3(1, 0, 0)) * Composed(Vector3.One, 90, new Vector3(5, 5, 0));
        Assert.Equal(expected, leaf.WorldMatrix);
        Assert.Equal(new Vector3(expected.M31, expected.M32, 0), leaf.Position);

        // A sibling's move leaves this branch's cache alone.
        var other = new GameObject("other", root).Transform;
        // Read again after the sibling is created, so the check covers its move alone.
        version = leaf.Version;
        other.LocalPosition = new Vector3(9, 9, 0);
        Assert.Equal(version, leaf.Version);
    }

    [Fact]
    public void Children_come_and_go_in_sibling_order()
    {
        var parent = new GameObject("parent").Transform;
        Assert.Empty(parent.Children);
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(parent.Find("a"));

        var a = new GameObject("a", parent).Transform;
        var b = new GameObject("b", parent).Transform;
        b.SetAsFirstSibling();
        Assert.Equal([b, a], parent.Children);
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(a, parent.Find("a"));

        // Detaching the second child closes the list up, leaving b at index 0.
        a.SetParent(null);
        Assert.Equal([b], parent.Children);
        Assert.Same(b, parent.GetChild(0));
    }
}
