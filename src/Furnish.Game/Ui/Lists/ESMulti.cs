using System.Numerics;
using System.Runtime.CompilerServices;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>What both list controllers share: the list, the items, reloading and jumping.</summary>
public abstract class ESList<TModel> : Component, IRecyclingListDelegate
{
    public RecyclingList scroller = null!;

    private protected List<TModel> Items = new();

    public abstract int GetNumberOfCells(RecyclingList list);
    public abstract float GetCellViewSize(RecyclingList list, int dataIndex);
    public abstract RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex);

    public virtual void SetData(List<TModel> items)
    {
        scroller.Delegate = this;
        UpdateCellSize();
        Items = items;
        OnSetData();
        ReloadData();
    }

    public virtual List<TModel> GetData() => Items;

    /// <summary>Reads the row sizes from the templates.</summary>
    public abstract void UpdateCellSize();

    protected virtual void OnSetData() { }

    /// <summary>Rebuilds the rows, keeping the view at the same share of the scroll range (the top before any content).</summary>
    public void ReloadData()
    {
        var size = scroller.ScrollSize;
        scroller.ReloadData(size <= 0 ? 0 : scroller.ScrollPosition / size);
    }

    /// <summary>
    /// Scrolls to a row (at once with a time of 0), the row's top at the viewport's top; on a list that loops
    /// (<see cref="RecyclingList.Loop"/>) the shorter way round.
    /// </summary>
    public void JumpToDataIndex(int index, Ease tweenType = Ease.Linear, float tweenTime = 0)
    {
        // Reloaded first and then jumped: the engine's reload stops a running jump, so the other order would lose the tween.
        ReloadData();
        scroller.JumpToDataIndex(index, 0, 0, true, tweenType, tweenTime);
    }
}

/// <summary>
/// A list controller over the engine's recycling list with one row template per item kind: each item reports
/// its kind, and its row is taken from (or built for) that kind's template.
/// </summary>
public class ESMulti<TType, TModel, TCellView> : ESList<TModel>
    where TType : struct, Enum
    where TModel : IESModel<TType>
    where TCellView : ESCellView<TModel>
{
    /// <summary>The row templates, one per kind, indexed by the kind's integer value.</summary>
    public ESCellTemplate<TCellView>[] cellViews = [];

    private readonly List<Vector2> _cellSizes = new();
    private readonly ESCellNames _names = new();
    private string[] _identifiers = [];

    public override int GetNumberOfCells(RecyclingList list) => Items.Count;

    public override RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var item = Items[dataIndex];
        var kind = KindIndex(item.Type);
        var cell = (TCellView)list.GetCellView(_identifiers[kind], cellViews[kind].CreateCell);
        cell.Name = _names.Of(dataIndex);
        cell.SetData(item);
        return cell;
    }

    public override float GetCellViewSize(RecyclingList list, int dataIndex)
    {
        var size = _cellSizes[KindIndex(Items[dataIndex].Type)];
        return list.IsVertical ? size.Y : size.X;
    }

    public override void UpdateCellSize()
    {
        _cellSizes.Clear();
        _identifiers = new string[cellViews.Length];
        for (var i = 0; i < cellViews.Length; i++)
        {
            _cellSizes.Add(cellViews[i].Size);
            _identifiers[i] = typeof(TType).Name + ":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void JumpTo(int index, Ease tweenType = Ease.Linear, float tweenTime = 0) => JumpToDataIndex(index, tweenType, tweenTime);

    private static int KindIndex(TType kind) => Unsafe.As<TType, int>(ref kind);
}

/// <summary>
/// A list controller with one row template and <see cref="ItemPerCell"/> items per row; a row of several items is
/// given the whole list and the index of its first item.
/// </summary>
public class ESSingle<TModel, TCellView> : ESList<TModel> where TCellView : ESCellView<TModel>
{
    private const string Identifier = "single";

    public ESCellTemplate<TCellView> cellView = null!;
    public int ItemPerCell = 1;

    private Vector2 _cellSize;
    private readonly ESCellNames _names = new();

    public override int GetNumberOfCells(RecyclingList list) => (Items.Count + PerCell - 1) / PerCell;

    public override float GetCellViewSize(RecyclingList list, int dataIndex) => list.IsVertical ? _cellSize.Y : _cellSize.X;

    public override RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = (TCellView)list.GetCellView(Identifier, cellView.CreateCell);
        if (PerCell == 1)
        {
            cell.Name = _names.Of(dataIndex);
            cell.SetData(Items[dataIndex]);
        }
        else
        {
            cell.Name = _names.OfRange(dataIndex * PerCell, PerCell);
            cell.SetData(Items, dataIndex * PerCell);
        }
        return cell;
    }

    public override void UpdateCellSize() => _cellSize = cellView.Size;

    private int PerCell => Math.Max(1, ItemPerCell);
}

/// <summary>Row object names ("Cell 4", "Cell 6 to 8"), made once per row so scrolling does not build strings.</summary>
internal sealed class ESCellNames
{
    private readonly Dictionary<long, string> _names = new();

    public string Of(int index) => OfRange(index, 1);

    public string OfRange(int first, int count)
    {
        var key = ((long)first << 32) | (uint)count;
        if (_names.TryGetValue(key, out var name)) return name;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        name = count == 1 ? "Cell " + first.ToString(inv) : "Cell " + first.ToString(inv) + " to " + (first + count - 1).ToString(inv);
        _names[key] = name;
        return name;
    }
}
