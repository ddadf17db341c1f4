using System.Numerics;
using System.Runtime.CompilerServices;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// A list controller over the engine's recycling list with one row template per item kind: each item reports
/// its kind, and its row is taken from (or built for) that kind's template.
/// </summary>
public class ESMulti<TType, TModel, TCellView> : Component, IRecyclingListDelegate
    where TType : struct, Enum
    where TModel : IESModel<TType>
    where TCellView : ESCellView<TModel>
{
    public RecyclingList scroller = null!;

    /// <summary>The row templates, one per kind, indexed by the kind's integer value.</summary>
    public ESCellTemplate<TCellView>[] cellViews = [];

    private List<TModel> _items = new();
    private readonly List<Vector2> _cellSizes = new();
    private readonly ESCellNames _names = new();
    private string[] _identifiers = [];

    public virtual int GetNumberOfCells(RecyclingList list) => _items.Count;

    public virtual RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var item = _items[dataIndex];
        var kind = KindIndex(item.Type);
        var cell = (TCellView)list.GetCellView(_identifiers[kind], cellViews[kind].CreateCell);
        cell.Name = _names.Of(dataIndex);
        cell.SetData(item);
        return cell;
    }

    public virtual float GetCellViewSize(RecyclingList list, int dataIndex)
    {
        var size = _cellSizes[KindIndex(_items[dataIndex].Type)];
        return list.IsVertical ? size.Y : size.X;
    }

    public virtual void SetData(List<TModel> items)
    {
        scroller.Delegate = this;
        UpdateCellSize();
        _items = items;
        OnSetData();
        ReloadData();
    }

    public virtual List<TModel> GetData() => _items;

    protected virtual void OnSetData() { }

    /// <summary>Rebuilds the rows, keeping the view at the same share of the scroll range (the top before any content).</summary>
    public void ReloadData() => ESLists.Reload(scroller);

    public void UpdateCellSize()
    {
        _cellSizes.Clear();
        _identifiers = new string[cellViews.Length];
        for (var i = 0; i < cellViews.Length; i++)
        {
            _cellSizes.Add(cellViews[i].Size);
            _identifiers[i] = typeof(TType).Name + ":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Scrolls to a row (at once with a time of 0), the row's top at the viewport's top.</summary>
    public void JumpToDataIndex(int index, Ease tweenType = Ease.Linear, float tweenTime = 0) => ESLists.Jump(scroller, index, tweenType, tweenTime);

    public void JumpTo(int index, Ease tweenType = Ease.Linear, float tweenTime = 0) => JumpToDataIndex(index, tweenType, tweenTime);

    private static int KindIndex(TType kind) => Unsafe.As<TType, int>(ref kind);
}

/// <summary>
/// A list controller with one row template and <see cref="ItemPerCell"/> items per row; a row of several items is
/// given the whole list and the index of its first item.
/// </summary>
public class ESSingle<TModel, TCellView> : Component, IRecyclingListDelegate where TCellView : ESCellView<TModel>
{
    private const string Identifier = "single";

    public RecyclingList scroller = null!;
    public ESCellTemplate<TCellView> cellView = null!;
    public int ItemPerCell = 1;

    private List<TModel> _items = new();
    private Vector2 _cellSize;
    private readonly ESCellNames _names = new();

    public virtual int GetNumberOfCells(RecyclingList list) => (_items.Count + PerCell - 1) / PerCell;

    public virtual float GetCellViewSize(RecyclingList list, int dataIndex) => list.IsVertical ? _cellSize.Y : _cellSize.X;

    public virtual RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = (TCellView)list.GetCellView(Identifier, cellView.CreateCell);
        if (PerCell == 1)
        {
            cell.Name = _names.Of(dataIndex);
            cell.SetData(_items[dataIndex]);
        }
        else
        {
            cell.Name = _names.OfRange(dataIndex * PerCell, PerCell);
            cell.SetData(_items, dataIndex * PerCell);
        }
        return cell;
    }

    public virtual void SetData(List<TModel> items)
    {
        scroller.Delegate = this;
        _cellSize = cellView.Size;
        _items = items;
        OnSetData();
        ReloadData();
    }

    public virtual List<TModel> GetData() => _items;

    protected virtual void OnSetData() { }

    public void ReloadData() => ESLists.Reload(scroller);

    public void JumpToDataIndex(int index, Ease tweenType = Ease.Linear, float tweenTime = 0) => ESLists.Jump(scroller, index, tweenType, tweenTime);

    private int PerCell => Math.Max(1, ItemPerCell);
}

/// <summary>What both list controllers do the same way with the recycling list.</summary>
internal static class ESLists
{
    public static void Reload(RecyclingList list)
    {
        var size = list.ScrollSize;
        list.ReloadData(size <= 0 ? 0 : list.ScrollPosition / size);
    }

    // Reloaded first and then jumped: the engine's reload stops a running jump, so the other order would lose the tween.
    public static void Jump(RecyclingList list, int index, Ease tweenType, float tweenTime)
    {
        Reload(list);
        list.JumpToDataIndex(index, 0, 0, true, tweenType, tweenTime);
    }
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
