/*
 * Two independent components for the look of the stage. The zoom switch keeps a flag that each
 * click flips, hands to the stage and mirrors in the icon, and it listens to its button only while
 * enabled. The background component owns a gradient quad on a game object of its own, made on
 * first need, and passes its own enabling, disabling and destruction on to it.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>The zoom switch of the in-game window: flips the drag camera's zoom and shows the matching icon.</summary>
public sealed class ItemSwitchZoom : Component
{
    /// <summary>[0]: shown while zoomed (zoom out); [1]: shown while not zoomed (zoom in).</summary>
    public Sprite?[] arrSprIconZoom = new Sprite?[2];
    public Image imgIconZoom = null!;
    public Button btnZoom = null!;
    private bool _isZoom;

    public bool IsZoom => _isZoom;

    /// <summary>
    /// Resets the flag and the icon only; the stage's zoom is not set from here.
    /// </summary>
    public void Init()
    {
        _isZoom = false;
        imgIconZoom.Sprite = arrSprIconZoom[1];
    }

    public void OnClickZoom()
    {
        _isZoom = !_isZoom;
        Links.Get<IUiStage>().SetZoom(_isZoom);
        imgIconZoom.Sprite = _isZoom ? arrSprIconZoom[0] : arrSprIconZoom[1];
    }

    protected override void OnEnable() => btnZoom.OnClick.AddListener(OnClickZoom);
    protected override void OnDisable() => btnZoom.OnClick.RemoveListener(OnClickZoom);

    public static ItemSwitchZoom Build(Transform parent, Vector2 anchor, Vector2 offset, float diameter)
    {
        var button = UiBuild.IconButton(parent, "ItemSwitchZoom", UiArt.IconZoomIn, UiPalette.Denim, anchor, offset, diameter);
        var z = button.GameObject.AddComponent<ItemSwitchZoom>();
        z.btnZoom = button;
        // The icon must be the button's first child and carry an Image.
        z.imgIconZoom = button.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        z.arrSprIconZoom = [UiArt.Get(UiArt.IconZoomOut), UiArt.Get(UiArt.IconZoomIn)];
        return z;
    }
}

/// <summary>The two-colour background behind the stage room (a world gradient filling the game camera's view).</summary>
public sealed class ItemBgGradient : Component
{
    /// <summary>Used for a stage that has no background record.</summary>
    public static readonly Color DefaultTop = UiPalette.Sky;
    public static readonly Color DefaultBottom = UiPalette.Cream;

    private GradientQuad? _quad;

    public GradientQuad Quad => EnsureQuad();

    public void SetData(DataBgGame? data)
    {
        var q = EnsureQuad();
        q.TopColor = data?.color ?? DefaultTop;
        q.BottomColor = data?.colorTwo ?? DefaultBottom;
    }

    protected override void OnEnable()
    {
        if (_quad is not null && !_quad.IsDestroyed) _quad.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_quad is not null && !_quad.IsDestroyed) _quad.GameObject.SetActive(false);
    }

    /// <summary>
    /// The quad's object is not parented to this one, so it has to be destroyed explicitly.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_quad is not null && !_quad.IsDestroyed) Destroy(_quad.GameObject);
    }

    private GradientQuad EnsureQuad()
    {
        // A quad destroyed elsewhere is replaced by a new one, which has the default colours until
        // the next SetData.
        if (_quad is not null && !_quad.IsDestroyed) return _quad;
        var go = new GameObject("StageBackground");
        _quad = go.AddComponent<GradientQuad>();
        _quad.TopColor = DefaultTop;
        _quad.BottomColor = DefaultBottom;
        // A quad first asked for while this component is off stays hidden until OnEnable shows it.
        go.SetActive(IsActiveAndEnabled);
        return _quad;
    }
}
