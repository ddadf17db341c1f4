/*
 * Builds screens out of engine objects, with each method creating a GameObject under the given
 * parent, adding its components and returning the one the caller goes on with. Single-point
 * widgets go through Node and Place, while Panel and Fill stretch over their parent. Button,
 * IconButton, Switch and PopupFrame are composed from Image, Label and Fill, passing the new
 * widget's Transform as the parent of its inner parts. A switch also carries a SwitchLook, which
 * copies the toggle's state to the track and knob on every LateUpdate. Nothing is cached, so a
 * second call with the same name makes a second widget.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>Small helpers that build widget trees in code at the 1080x1920 reference (canvas units, y down).</summary>
public static class UiBuild
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>A root canvas drawing at <paramref name="sortOrder"/>.</summary>
    public static Canvas Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Set only for a canvas that has a parent, so that it sorts by its own SortOrder rather
        // than with the canvas around it.
        if (parent is not null) canvas.OverrideSorting = true;
        return canvas;
    }

    /// <summary>An empty widget filling its parent.</summary>
    public static RectTransform Panel(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent);
        // Switched off before any component is added, so whatever the caller adds later also joins
        // an inactive object.
        if (!active) go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A widget anchored at a point of its parent (0..1 each way), its centre offset by <paramref name="offset"/>.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, anchor, offset, size);
        return rt;
    }

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Both anchors are the same point, so the widget does not stretch with its parent and
        // SizeDelta is its actual size. The centred pivot makes the offset apply to the widget's
        // middle. Every value is overwritten, so an existing widget can be placed again.
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, string? art = null)
    {
        var rt = Node(parent, name, anchor, offset, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        // The sprite may stay null, either because no art was asked for or because UiArt.Get found
        // none; the image then still takes up its place in its colour.
        img.Sprite = art is null ? null : UiArt.Get(art);
        // Off by default so that icons and knobs lying on a button let the pointer through to it.
        // Callers whose image must take presses turn it back on.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-size image behind the rest of its parent (backgrounds, backdrops).</summary>
    public static Image Fill(Transform parent, string name, Color color, bool catchesPointer)
    {
        var rt = Panel(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = catchesPointer;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 offset, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Node(parent, name, anchor, offset, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button in a colour with a centred label (and an optional icon left of it).</summary>
    public static Button Button(Transform parent, string name, string label, Color color,
        Vector2 anchor, Vector2 offset, Vector2 size, float fontSize = 56f, string? icon = null)
    {
        var img = Image(parent, name, anchor, offset, size, color, UiArt.Button);
        img.RaycastTarget = true;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var textOffset = Vector2.Zero;
        if (icon is not null && label.Length > 0)
        {
            // With a label, the icon is sized and placed from the height alone: at height 100 it
            // is 55 wide and spans 27.5 to 82.5 from the left edge, and the label's centre moves
            // 30 to the right.
            var s = size.Y * 0.55f;
            Image(img.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, 0), new Vector2(s, s), UiPalette.Paper, icon);
            textOffset = new Vector2(size.Y * 0.3f, 0);
        }
        else if (icon is not null)
        {
            // Without a label the icon is centred and takes 60% of the shorter side, so a 200x100
            // button gets a 60x60 icon.
            var s = MathF.Min(size.X, size.Y) * 0.6f;
            Image(img.Transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s), UiPalette.Paper, icon);
        }
        // An empty label creates no Text object at all, so code that looks for a "Label" child
        // must expect none.
        if (label.Length > 0)
            Label(img.Transform, "Label", label, fontSize, UiPalette.Paper, new Vector2(0.5f, 0.5f), textOffset, size - new Vector2(24, 8));
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Color color, Vector2 anchor, Vector2 offset, float diameter)
    {
        var img = Image(parent, name, anchor, offset, new Vector2(diameter, diameter), color, UiArt.Round);
        img.RaycastTarget = true;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var s = diameter * 0.56f;
        Image(img.Transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s), UiPalette.Paper, icon);
        return button;
    }

    /// <summary>A labelled on/off switch: a track whose colour and knob follow the toggle's state.</summary>
    public static Toggle Switch(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, float width)
    {
        var row = Node(parent, name, anchor, offset, new Vector2(width, 120));
        // The label covers the left 60% of the row and the track ends 10 units before its right
        // edge. At width 800 the label spans 0 to 480 and the track 590 to 790.
        Label(row.Transform, "Label", label, 54, UiPalette.Ink, new Vector2(0, 0.5f), new Vector2(width * 0.3f, 0), new Vector2(width * 0.6f, 100), TextAnchor.MiddleLeft);
        var track = Image(row.Transform, "Track", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(200, 96), UiPalette.Steel, UiArt.Button);
        track.RaycastTarget = true;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        // Starts at the off position, 48 from the track's left edge, the same offset SwitchLook
        // uses.
        var knob = Image(track.Transform, "Knob", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(76, 76), UiPalette.Paper, UiArt.Round);
        var look = track.GameObject.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Track = track;
        look.Knob = knob.RectTransform;
        return toggle;
    }

    /// <summary>The standard popup frame: a dimmed backdrop (which catches the pointer) and a centred card.</summary>
    public static (RectTransform Card, Button Backdrop) PopupFrame(Transform popupRoot, Vector2 cardSize, Color? cardColor = null)
    {
        var back = Fill(popupRoot, "Overlay", UiPalette.Backdrop, catchesPointer: true);
        var backdrop = back.GameObject.AddComponent<Button>();
        backdrop.TargetGraphic = back;
        // White tints keep the backdrop's dimming unchanged while it is pressed or disabled. No
        // click handler is attached here; the caller decides what a press on it does.
        backdrop.PressedTint = Color.White;
        backdrop.DisabledTint = Color.White;
        var card = Image(popupRoot, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, cardColor ?? UiPalette.Paper, UiArt.Panel);
        // The card takes the pointer itself, so a press on it does not reach the backdrop button
        // behind. It is created after the backdrop to lie in front of it.
        card.RaycastTarget = true;
        return (card.RectTransform, backdrop);
    }

    /// <summary>A popup object under <paramref name="layer"/>: inactive, stretched, carrying the popup component.</summary>
    public static T PopupRoot<T>(Transform layer, string name) where T : UIPopup, new()
    {
        var go = new GameObject(name, layer);
        // Deactivated before T is added, so the popup's contents can be built before the caller
        // activates it.
        go.SetActive(false);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<T>();
    }
}

/// <summary>Shows a switch's state: the track green and the knob right while on, grey and left while off.</summary>
public sealed class SwitchLook : Component
{
    /// <summary>
    /// All three references must be assigned before the first LateUpdate, which reads them without
    /// a null check.
    /// </summary>
    public Toggle Toggle = null!;
    public Image Track = null!;
    public RectTransform Knob = null!;

    /// <summary>
    /// Reads the state every frame instead of listening for a change, so a value set from code
    /// shows as well.
    /// </summary>
    protected override void LateUpdate()
    {
        var on = Toggle.IsOn;
        Track.Color = on ? UiPalette.Leaf : UiPalette.Steel;
        // Offsets count from the track's left edge and fit its width of 200: the 76-wide knob
        // spans 10 to 86 when off and 114 to 190 when on. Change them together with the sizes in
        // UiBuild.Switch.
        Knob.AnchoredPosition = new Vector2(on ? 152 : 48, 0);
    }
}
