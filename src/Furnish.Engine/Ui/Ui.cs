using System.Numerics;
using CanvasWidget = Furnish.Engine.UI.Canvas;
using ImageWidget = Furnish.Engine.UI.Image;
using TextWidget = Furnish.Engine.UI.Text;
using ButtonWidget = Furnish.Engine.UI.Button;
using ToggleWidget = Furnish.Engine.UI.Toggle;
using InputFieldWidget = Furnish.Engine.UI.InputField;

namespace Furnish.Engine.UI;

/// <summary>The nine anchor points of a parent rectangle.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Builds widgets from code at the 1080x1920 reference (canvas units, y down), e.g.
/// <c>Ui.Button(panel, "Play", "Play", OnPlay).At(UiAnchor.Bottom, 0, -200).Sized(600, 160)</c>.
/// Every widget gets its own object under the parent; the chaining helpers return the widget.
/// </summary>
public static class Ui
{
    public static Color DefaultTextColor { get; set; } = Color.Black;

    public static CanvasWidget Canvas(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<CanvasWidget>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty widget that fills its parent.</summary>
    public static RectTransform Panel(Component parent, string name)
    {
        var rt = Node(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>An empty widget of 100x100 at the parent's centre.</summary>
    public static RectTransform Node(Component parent, string name) =>
        new GameObject(name, parent.Transform).AddComponent<RectTransform>();

    public static ImageWidget Image(Component parent, string name, Sprite? sprite = null, Color? color = null)
    {
        var rt = Node(parent, name);
        var image = rt.AddComponent<ImageWidget>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        if (sprite is not null) image.SetNativeSize();
        return image;
    }

    public static TextWidget Text(Component parent, string name, string text, float fontSize = 48, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Node(parent, name);
        var t = rt.AddComponent<TextWidget>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? DefaultTextColor;
        return t;
    }

    /// <summary>A button: an image (the sprite, or a plain colour) with an optional centred label.</summary>
    public static ButtonWidget Button(Component parent, string name, string? label = null, Action? onClick = null, Sprite? sprite = null, Color? color = null)
    {
        var image = Image(parent, name, sprite, color);
        var button = image.AddComponent<ButtonWidget>();
        button.TargetGraphic = image;
        if (label is not null) Text(image, "Label", label).Fill();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a background box with a check mark shown while on.</summary>
    public static ToggleWidget Toggle(Component parent, string name, ToggleGroup? group = null, bool isOn = false, Sprite? checkmark = null)
    {
        var background = Image(parent, name, null, Color.White).Sized(80, 80);
        var mark = Image(background, "Checkmark", checkmark, new Color(0.2f, 0.6f, 0.2f)).Fill(12, 12, 12, 12);
        mark.RaycastTarget = false;
        var toggle = background.AddComponent<ToggleWidget>();
        toggle.TargetGraphic = background;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A single-line input: a background with the text and a greyed placeholder inside it.</summary>
    public static InputFieldWidget InputField(Component parent, string name, string placeholder = "", bool password = false, float fontSize = 44)
    {
        var background = Image(parent, name, null, Color.White).Sized(700, 110);
        var text = Text(background, "Text", "", fontSize, TextAnchor.MiddleLeft).Fill(24, 0, 24, 0);
        text.WordWrap = false;
        var hint = Text(background, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, DefaultTextColor.WithAlpha(0.45f)).Fill(24, 0, 24, 0);
        hint.WordWrap = false;
        var field = background.AddComponent<InputFieldWidget>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        field.Value = "";
        return field;
    }

    /// <summary>
    /// A scroll view: this object (filling the parent) holds a clipping viewport and a content object
    /// anchored to the viewport's top edge (vertical) or left edge (horizontal) that fits a layout of its children.
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, bool vertical = true, float spacing = 0)
    {
        var scroll = ScrollViewFrame(parent, name, vertical);
        LinearLayoutGroup layout = vertical ? scroll.Content!.AddComponent<VerticalLayoutGroup>() : scroll.Content!.AddComponent<HorizontalLayoutGroup>();
        if (vertical) layout.ControlChildWidth = true; else layout.ControlChildHeight = true;
        layout.Spacing = spacing;
        layout.FitToContent = true;
        return scroll;
    }

    /// <summary>A scroll view whose rows come from a delegate and are reused as they scroll out of view.</summary>
    public static RecyclingList RecyclingList(Component parent, string name, IRecyclingListDelegate? source = null, bool vertical = true, float spacing = 0)
    {
        var scroll = ScrollViewFrame(parent, name, vertical);
        var list = scroll.AddComponent<RecyclingList>();
        list.Spacing = spacing;
        list.Delegate = source;
        return list;
    }

    private static ScrollRect ScrollViewFrame(Component parent, string name, bool vertical)
    {
        var root = Panel(parent, name);
        var scroll = root.AddComponent<ScrollRect>();
        var viewport = Image(root, "Viewport", null, Color.White.WithAlpha(0)).Fill();
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Node(viewport, "Content");
        content.SetAnchors(Vector2.Zero, vertical ? new Vector2(1, 0) : new Vector2(0, 1));
        content.Pivot = vertical ? new Vector2(0.5f, 0) : new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }

    public static Vector2 AnchorPoint(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0, 0),
        UiAnchor.Top => new(0.5f, 0),
        UiAnchor.TopRight => new(1, 0),
        UiAnchor.Left => new(0, 0.5f),
        UiAnchor.Center => new(0.5f, 0.5f),
        UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 1),
        UiAnchor.Bottom => new(0.5f, 1),
        _ => new(1, 1),
    };

    // Chaining helpers (on any widget component) -------------------------------------------------------

    private static RectTransform Rt(Component c) => c as RectTransform ?? c.GetComponent<RectTransform>() ?? c.AddComponent<RectTransform>();

    /// <summary>Anchors and pivots the widget at one of the parent's nine points, offset by (x, y) (y down).</summary>
    public static T At<T>(this T c, UiAnchor anchor, float x = 0, float y = 0) where T : Component
    {
        var rt = Rt(c);
        var p = AnchorPoint(anchor);
        rt.SetAnchors(p, p);
        rt.Pivot = p;
        rt.AnchoredPosition = new Vector2(x, y);
        return c;
    }

    public static T Anchors<T>(this T c, Vector2 min, Vector2 max) where T : Component { Rt(c).SetAnchors(min, max); return c; }
    public static T PivotAt<T>(this T c, float x, float y) where T : Component { Rt(c).Pivot = new Vector2(x, y); return c; }
    public static T Pos<T>(this T c, float x, float y) where T : Component { Rt(c).AnchoredPosition = new Vector2(x, y); return c; }

    /// <summary>Sets the width and height (keeping the anchors).</summary>
    public static T Sized<T>(this T c, float width, float height) where T : Component
    {
        var rt = Rt(c);
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        return c;
    }

    /// <summary>Fills the parent with margins (left, top, right, bottom).</summary>
    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        Rt(c).Stretch(left, top, right, bottom);
        return c;
    }

    public static T Tinted<T>(this T g, Color color) where T : Graphic { g.Color = color; return g; }

    public static T Active<T>(this T c, bool active) where T : Component { c.GameObject.SetActive(active); return c; }

    /// <summary>A layout size for the parent's layout group.</summary>
    public static T Preferred<T>(this T c, float width = -1, float height = -1) where T : Component
    {
        var e = c.GetComponent<LayoutElement>() ?? c.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        return c;
    }
}
