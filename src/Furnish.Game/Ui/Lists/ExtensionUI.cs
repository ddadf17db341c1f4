using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>Fills plain child lists and moves scroll lists to a matching row.</summary>
public static class ExtensionUI
{
    /// <summary>A child view that shows one item.</summary>
    public interface IItemView<in T>
    {
        void Setup(T item);
    }

    /// <summary>
    /// Shows one child of <paramref name="parent"/> per item: missing children are made with
    /// <paramref name="createChild"/> (the first child is the pattern the builder follows), surplus ones stay in
    /// place, inactive. Each shown child's view gets its item (through <see cref="IItemView{T}"/>) and then
    /// <paramref name="itemAction"/> with the item, the view and the index.
    /// </summary>
    public static List<TView> FillData<TItem, TView>(this Component parent, IReadOnlyList<TItem> items,
        Action<TItem, TView, int>? itemAction, Func<Transform, TView> createChild) where TView : Component
    {
        var n = items.Count;
        var views = new List<TView>(n);
        var t = parent.Transform;
        if (t.ChildCount == 0 && n > 0) throw new InvalidOperationException($"'{parent.Name}' needs one child as the pattern of its list.");
        var count = Math.Max(t.ChildCount, n);
        for (var i = 0; i < count; i++)
        {
            if (i == t.ChildCount)
            {
                var made = createChild(t);
                if (made.Transform.Parent != t) made.Transform.SetParent(t, false);
            }
            var child = t.GetChild(i);
            child.GameObject.SetActive(i < n);
            if (i >= n) continue;
            var view = child.GameObject.GetComponent<TView>();
            if (view is null) continue;
            if (view is IItemView<TItem> itemView) itemView.Setup(items[i]);
            views.Add(view);
            itemAction?.Invoke(items[i], view, i);
        }
        return views;
    }

    /// <summary>Reloads the list at its top, then jumps at once to the last item that satisfies <paramref name="condition"/>.</summary>
    public static void ReloadAnScrollToElement<TType, TModel, TCellView>(this ESMulti<TType, TModel, TCellView> list,
        IReadOnlyList<TModel> items, Func<TModel, bool> condition)
        where TType : struct, Enum
        where TModel : Data.IESModel<TType>
        where TCellView : ESCellView<TModel>
    {
        list.scroller.ReloadData(0);
        var last = -1;
        for (var i = 0; i < items.Count; i++) if (condition(items[i])) last = i;
        list.JumpToDataIndex(last);
    }
}
