/*
 * Serves a canvas with three recursive walks from its root: layout, drawing and picking the
 * graphic under a point. Layout comes before the other two, since they use the rectangles it
 * settles. The walks pass over inactive objects and children without a RectTransform, together
 * with all below them. Drawing and picking also stop at a nested canvas that sorts itself; that
 * canvas gets its own walk, and the groups above it are then applied by looking up through its
 * ancestors.
 */
using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>
/// Walks a canvas's widget tree in hierarchy order: layout (children before parents, so content sizes are
/// known when a parent arranges them), drawing (parents first, later siblings on top) and hit testing
/// (the reverse of drawing). Nothing here allocates.
/// </summary>
internal static class CanvasWalker
{
    /// <summary>
    /// Arranging one node can change sizes another node has already used, so layout repeats until a
    /// pass changes nothing. The cap ends the loop for layouts that do not settle.
    /// </summary>
    private const int MaxLayoutPasses = 3;

    public static void UpdateLayout(Canvas canvas)
    {
        var root = canvas.RectTransform;
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            root.EnsureRect();
            if (!LayoutNode(root, canvas)) break;
        }
    }

    private static bool LayoutNode(RectTransform node, Canvas canvas)
    {
        var changed = false;
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            // Goes before the recursion, because the child's own children are updated from it in
            // turn.
            rt.UpdateFrom(node);
            // The |= form still visits every remaining child after one has reported a change.
            changed |= LayoutNode(rt, canvas);
        }
        node.RefreshParts();
        // Runs after the children, so their results are in place when this node arranges them.
        if (node.LayoutPart is { Enabled: true } layout && layout.EnsureLayout()) changed = true;
        return changed;
    }

    public static void Draw(Canvas canvas, DrawList list)
    {
        var root = canvas.RectTransform;
        root.EnsureRect();
        var ctx = new UiDrawContext
        {
            Layer = canvas.SortingLayerIndex,
            Order = canvas.SortOrder,
            Alpha = InheritedAlpha(canvas),
        };
        DrawNode(root, canvas, list, ctx, true);
    }

    private static void DrawNode(RectTransform node, Canvas canvas, DrawList list, UiDrawContext ctx, bool isRoot)
    {
        node.RefreshParts();
        // The root is exempt, or a self-sorting canvas would stop at itself and draw nothing.
        if (!isRoot && node.CanvasPart is { Enabled: true, OverrideSorting: true }) return;
        if (node.GroupPart is { Enabled: true } group)
        {
            ctx.Alpha *= group.Alpha;
            // Group alpha is clamped to 0..1, so nothing further down can raise the product above
            // zero again.
            if (ctx.Alpha <= 0f) return;
        }
        var mask = node.MaskPart is { Enabled: true } m ? m : null;
        // Emitted before the clip below is narrowed, so a mask's own graphic is clipped by the
        // masks above it but not by itself.
        if (node.GraphicPart is { Enabled: true } graphic && (mask is null || mask.ShowMaskGraphic))
            graphic.Emit(list, ctx);
        if (mask is not null)
        {
            var bounds = node.CanvasBounds;
            // Nested masks show only the area they share.
            ctx.Clip = ctx.HasClip ? ctx.Clip.Intersection(bounds) : bounds;
            ctx.HasClip = true;
            if (ctx.Clip.Width <= 0 || ctx.Clip.Height <= 0) return;
        }
        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.UpdateFrom(node);
            DrawNode(rt, canvas, list, ctx, false);
        }
    }

    /// <summary>The topmost raycast target of a canvas under a canvas point, or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 point)
    {
        // The node walk starts at the canvas and cannot see groups above it, so they are checked
        // first.
        if (BlockedAbove(canvas)) return null;
        return RaycastNode(canvas.RectTransform, point, true);
    }

    private static Graphic? RaycastNode(RectTransform node, Vector2 point, bool isRoot)
    {
        node.RefreshParts();
        if (!isRoot && node.CanvasPart is { Enabled: true, OverrideSorting: true }) return null;
        // Rules out the node's own graphic as well as everything below it.
        if (node.GroupPart is { Enabled: true, BlocksRaycasts: false }) return null;
        // Outside the mask nothing below is visible, so nothing there may be hit.
        if (node.MaskPart is { Enabled: true } && !node.ContainsCanvasPoint(point)) return null;
        var t = node.Transform;
        // Last sibling first, and children before the node's own graphic, so the first hit is the
        // one drawn on top.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            var hit = RaycastNode(rt, point, false);
            if (hit is not null) return hit;
        }
        if (node.GraphicPart is { Enabled: true, RaycastTarget: true } g && g.Raycast(point)) return g;
        return null;
    }

    /// <summary>Alpha of the groups above a canvas that draws by itself (a nested canvas with its own sorting).</summary>
    private static float InheritedAlpha(Canvas canvas)
    {
        var alpha = 1f;
        // Starts at the parent because DrawNode applies the canvas's own group; counting a 0.5
        // group in both would give 0.25. Groups of 0.5 and 0.8 above give 0.4, and a canvas with
        // no parent gets 1.
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
        }
        return alpha;
    }

    /// <summary>A group above a nested canvas that lets the pointer through also covers that canvas.</summary>
    private static bool BlockedAbove(Canvas canvas)
    {
        // Starts at the parent too, as RaycastNode tests the canvas's own group.
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return true;
        }
        return false;
    }
}
