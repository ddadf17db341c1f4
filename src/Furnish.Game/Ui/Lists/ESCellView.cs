using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>A row view of the game's scroll lists: one item, or a run of items from a list, per row.</summary>
public abstract class ESCellView<T> : RecyclingCell
{
    public virtual void SetData(T item) { }

    public virtual void SetData(IReadOnlyList<T> items, int firstIndex) { }
}

/// <summary>
/// How a list builds the rows of one kind: their size (height on a vertical list, width on a horizontal one,
/// from <see cref="Size"/>) and a builder for a new row under the list's content.
/// </summary>
public sealed class ESCellTemplate<TCellView>(System.Numerics.Vector2 size, Func<Engine.Transform, TCellView> create) where TCellView : RecyclingCell
{
    public System.Numerics.Vector2 Size { get; set; } = size;

    public Func<Engine.Transform, TCellView> Create { get; } = create;

    /// <summary>Cast once, so taking a row from the list's pool does not allocate a delegate.</summary>
    internal Func<Engine.Transform, RecyclingCell> CreateCell => _createCell ??= t => Create(t);
    private Func<Engine.Transform, RecyclingCell>? _createCell;
}
