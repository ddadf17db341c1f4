using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>A card that shows one piece of data.</summary>
public abstract class BaseCardItem<T> : Component
{
    public T? Data { get; private set; }

    public void SetData(T data)
    {
        Data = data;
        OnSetData();
    }

    protected virtual void OnSetData() { }
}

/// <summary>A kind of UI element and the data it refers to.</summary>
public class BaseEleUIType<TType, TData>
{
    public TType? type;
    public TData? refData;
}

/// <summary>Marks where touch effects are drawn (the canvas); it does nothing itself.</summary>
public sealed class TouchEffect : Component
{
    public Canvas? canvas;
}

/// <summary>Reaches the widget group of its object (for its fades and interaction), looked up once.</summary>
public sealed class ItemAnimContainer : Component
{
    private CanvasGroup? _container;

    public CanvasGroup? Container => _container ??= GetComponent<CanvasGroup>();
}

/// <summary>Reaches the tween clips of its object, looked up once.</summary>
public sealed class ItemAnimTween : Component
{
    private UiClip? _tween;

    public UiClip? Tween => _tween ??= GetComponent<UiClip>();
}
