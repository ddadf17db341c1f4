/*
 * Assembles the stage list's object tree in code, from panel to list to row to stage node, and
 * stores the created parts in the component fields that later fill them. No stage data is read
 * here: a node stays hidden, with an empty number, until StageItemInfo.SetData shows it and picks
 * its look. The number of stages per row is handed down from the list to the nodes and their
 * connectors, because it fixes both the slot positions and the path lengths.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>Builds the stage list's panel, its rows and its nodes (canvas units, y down).</summary>
public static class StageListLayout
{
    /// <summary>
    /// Serves as the height of a list row and as the drop of the path to the next row, so both
    /// follow a change here.
    /// </summary>
    public const float RowHeight = 470f;
    /// <summary>
    /// The card, its picture, the overlays and the path ends derive from this size; the pedestal,
    /// the furniture piece and the stars have fixed sizes and do not follow it.
    /// </summary>
    public static readonly Vector2 CardSize = new(330, 250);

    /// <summary>The home screen's stage list filling a node of <paramref name="size"/>.</summary>
    public static PanelSelectStageNew BuildPanel(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // The panel comes back with an empty list; its LoadData has to run to fill it.
        var rt = UiBuild.Node(parent, "PanelSelectStage", anchor, offset, size);
        var panel = rt.GameObject.AddComponent<PanelSelectStageNew>();
        panel.scrollerOffer = BuildScroller(rt, GameConsts.STAGE_PER_CELL);
        return panel;
    }

    /// <summary>A vertical recycling list whose rows hold <paramref name="perRow"/> stage nodes.</summary>
    public static SelectStageScrollView BuildScroller(RectTransform parent, int perRow)
    {
        var list = Engine.UI.Ui.RecyclingList(parent, "Scroller", vertical: true);
        list.PaddingStart = 0;
        list.PaddingEnd = 40;
        list.ScrollRect.ScrollSensitivity = 2f;
        var view = list.GameObject.AddComponent<SelectStageScrollView>();
        view.scroller = list;
        // A parent that has no width yet would give rows of zero width, so 1000 units stand in.
        var width = parent.Rect.Width > 0 ? parent.Rect.Width : 1000;
        view.cellViews = [new ESCellTemplate<SelectStageCellView>(new Vector2(width, RowHeight), t => BuildRow(t, perRow))];
        return view;
    }

    public static SelectStageCellView BuildRow(Transform content, int perRow)
    {
        var go = new GameObject("Row", content);
        go.AddComponent<RectTransform>();
        var row = go.AddComponent<SelectStageCellView>();
        row.arrStageItem = new StageItemInfo[perRow];
        // Slot centres split the row evenly: two per row sit at 0.25 and 0.75. The array always
        // has perRow slots, and SelectStageCellView hides the ones a short last row leaves over.
        for (var k = 0; k < perRow; k++) row.arrStageItem[k] = BuildNode(go.Transform, (k + 0.5f) / perRow, perRow);
        return row;
    }

    /// <summary>One stage node centred at <paramref name="x"/> (0..1) of its row.</summary>
    public static StageItemInfo BuildNode(Transform row, float x, int perRow)
    {
        var rt = UiBuild.Node(row, "StageItem", new Vector2(x, 0.5f), new Vector2(0, -10), new Vector2(460, 450));
        // OnEnable returns early while btnClick is null, so a node enabled at this point hooks no
        // tap. Switching the node off at the end makes the first SetData enable it again, with the
        // fields set.
        var node = rt.GameObject.AddComponent<StageItemInfo>();
        var centre = new Vector2(0.5f, 0.5f);
        node.itemLine = BuildLines(rt.Transform, perRow);
        node.imgPedestal = UiBuild.Image(rt.Transform, "Pedestal", centre, new Vector2(0, 140), new Vector2(380, 114), Color.White, StageListArt.Pedestal);

        // The extra 24 units leave a paper border of 12 on the left and right of the picture.
        var card = UiBuild.Image(rt.Transform, "Card", centre, new Vector2(0, 0), CardSize + new Vector2(24, 24), UiPalette.Paper, UiArt.Panel);
        card.RaycastTarget = true;
        node.btnClick = card.GameObject.AddComponent<Button>();
        node.btnClick.TargetGraphic = card;
        // The mask clips to 330 by 250. The background is 330 * 16 / 9, about 587 units high, so
        // some 168 are cut off above and below.
        var frame = UiBuild.Node(card.Transform, "Picture", centre, new Vector2(0, -2), CardSize);
        frame.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // The room's background is portrait: the card shows its middle, where the wall meets the floor.
        node.imgStage = UiBuild.Image(frame.Transform, "ImageStage", centre, Vector2.Zero, new Vector2(CardSize.X, CardSize.X * 16 / 9), Color.White);
        node.imgPiece = UiBuild.Image(frame.Transform, "ImagePiece", centre, new Vector2(0, 20), new Vector2(230, 150), Color.White);
        node.imgPiece.PreserveAspect = true;

        // Covers the whole picture; SetData switches the picture off while this is shown.
        var current = UiBuild.Image(card.Transform, "CurrentLevel", centre, new Vector2(0, -2), CardSize, UiPalette.Mustard, UiArt.Panel);
        UiBuild.Image(current.Transform, "Icon", centre, new Vector2(0, -20), new Vector2(120, 120), UiPalette.Paper, UiArt.IconPlay);
        UiBuild.Label(current.Transform, "Label", "Play", 50, UiPalette.Paper, centre, new Vector2(0, 80), new Vector2(300, 70));
        node.objCurrentLevel = current.GameObject;

        // At 0.45 alpha the picture, drawn in the locked material, still shows through.
        var locked = UiBuild.Image(card.Transform, "Locked", centre, new Vector2(0, -2), CardSize, UiPalette.Ink.WithAlpha(0.45f), UiArt.Panel);
        UiBuild.Image(locked.Transform, "Lock", centre, Vector2.Zero, new Vector2(110, 110), UiPalette.Paper, StageListArt.IconLock);
        node.objLocked = locked.GameObject;

        var ads = UiBuild.Image(card.Transform, "IconAds", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(96, 96), UiPalette.Denim, UiArt.Round);
        UiBuild.Image(ads.Transform, "Icon", centre, Vector2.Zero, new Vector2(62, 62), UiPalette.Paper, UiArt.IconAd);
        node.objIconAds = ads.GameObject;

        var badge = UiBuild.Image(card.Transform, "Level", new Vector2(0, 0), new Vector2(20, 20), new Vector2(96, 96), UiPalette.Oak, UiArt.Round);
        node.txtLevel = UiBuild.Label(badge.Transform, "Text", "", 46, UiPalette.Paper, centre, new Vector2(0, -2), new Vector2(96, 80));

        node.itemContainStar = BuildStars(rt.Transform, new Vector2(0, 185));
        rt.GameObject.SetActive(false);   // shown (and its button hooked) by its first SetData
        return node;
    }

    /// <summary>
    /// The array holds the inner stars only, so an unlit star leaves its pale slot visible. Its
    /// length of 3 is also the limit in SetStar, which hides the holder for a larger count.
    /// </summary>
    private static StageItemContainStar BuildStars(Transform parent, Vector2 offset)
    {
        var holder = UiBuild.Node(parent, "Stars", new Vector2(0.5f, 0.5f), offset, new Vector2(240, 80));
        var c = holder.GameObject.AddComponent<StageItemContainStar>();
        c.holderStar = holder.GameObject;
        c.stars = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The centres lie at -78, 0 and 78, which leaves 8 units between slots 70 wide; as y
            // runs down, the middle star sits 12 higher than the others.
            var x = (i - 1) * 78f;
            var y = i == 1 ? -8f : 4f;
            var slot = UiBuild.Image(holder.Transform, "Slot", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(70, 70), UiPalette.Mist, UiArt.Star);
            c.stars[i] = UiBuild.Image(slot.Transform, "Star", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), UiPalette.Mustard, UiArt.Star).GameObject;
        }
        return c;
    }

    // Dotted paths to the next stage: to the right neighbour, and from the row's last node down to the next row's first.
    private static StageItemInfoLine BuildLines(Transform node, int perRow)
    {
        var go = new GameObject("Lines", node);
        go.AddComponent<RectTransform>().Stretch();
        var line = go.AddComponent<StageItemInfoLine>();
        // Counts on a row 1000 units wide, the same figure as BuildScroller's fallback width; two
        // per row gives 500.
        var slot = 1000f / perRow;
        // With two per row this runs from x = 165 + 20 = 185 to 500 - 165 - 20 = 315, stopping 20
        // short of the neighbour's card.
        var across = Dots(go.Transform, "Line0", new Vector2(CardSize.X / 2 + 20, 0), new Vector2(slot - CardSize.X / 2 - 20, 0));
        // With two per row this runs from (-155, 165) to (-345, 305): one slot back to the left
        // and one row down, ending 40 above the next card.
        var down = Dots(go.Transform, "Line1", new Vector2(-CardSize.X / 2 + 10, CardSize.Y / 2 + 40), new Vector2(-slot * (perRow - 1) + CardSize.X / 2 - 10, RowHeight - CardSize.Y / 2 - 40));
        // StageItemInfoLine picks by stage index modulo the array length, so with two per row even
        // indices get the path across and odd ones the path down.
        line.arrObjLine = perRow > 1 ? [across, down] : [down];
        // SetData switches off only the lines in its array, so the unused path has to be hidden
        // here or it would stay visible.
        if (perRow <= 1) across.SetActive(false);
        return line;
    }

    private static GameObject Dots(Transform parent, string name, Vector2 from, Vector2 to)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        const int count = 4;
        for (var i = 0; i < count; i++)
        {
            // Sampling at 0.125, 0.375, 0.625 and 0.875 of the way keeps half a step free at both
            // ends, so no dot lands on an end point.
            var p = Vector2.Lerp(from, to, (i + 0.5f) / count);
            UiBuild.Image(go.Transform, "Dot", new Vector2(0.5f, 0.5f), p, new Vector2(22, 22), UiPalette.Sand, UiArt.Round);
        }
        return go;
    }
}
