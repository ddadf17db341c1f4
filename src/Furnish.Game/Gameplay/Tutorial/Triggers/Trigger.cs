using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Entities;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>
/// Waits for one kind of happening on behalf of a tutorial step and calls the step back when it sees the one its
/// model names. Armed between <see cref="Register"/> and <see cref="Unregister"/>.
/// </summary>
public abstract class Trigger
{
    protected Action<ModelTriggerEventData?>? _callback;

    public virtual void Init(ModelTrigger? model) { }

    public virtual void Register(Action<ModelTriggerEventData?> callback) => _callback = callback;

    public virtual void Unregister() => _callback = null;

    public bool IsArmed => _callback is not null;

    /// <summary>Calls the kept callback; after <see cref="Unregister"/> there is none and nothing happens.</summary>
    protected void Fire() => _callback?.Invoke(null);

    protected static ITutorialScreens Screens => Links.Get<ITutorialScreens>();
}

/// <summary>Trigger objects by kind; a new object on every request.</summary>
public sealed class FactoryTrigger : Factory<ModelTriggerType, Trigger> { }

/// <summary>Base of the triggers that keep a model of their own class; any other model counts as none.</summary>
public abstract class Trigger<TModel> : Trigger where TModel : ModelTrigger
{
    protected TModel? _model;

    public override void Init(ModelTrigger? model) => _model = model as TModel;
}

[Factory(ModelTriggerType.Immediate, false)]
public sealed class TriggerImmediate : Trigger<ModelTriggerImmediate>
{
    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        Fire();
    }
}

[Factory(ModelTriggerType.ButtonClick, false)]
public sealed class TriggerButtonClick : Trigger<ModelTriggerButtonClick>
{
    /// <summary>Real-time wait before a consumed back press still leads back.</summary>
    public const int BackDelayMilliseconds = 250;

    private ITutorialScreens? _stream;
    private Action<string, string>? _receiver;

    public override void Init(ModelTrigger? model)
    {
        base.Init(model);
        _stream = Screens;
        _receiver = OnButton;
        if (_stream is not null) _stream.ButtonSignal += _receiver;
    }

    private void OnButton(string category, string name)
    {
        if (_model is null) return;
        if (category != Enum.GetName(_model.Category) || name != Enum.GetName(_model.Name)) return;
        Fire();
        if (_model is { Category: UIId.UIButtonCategory.Navigation, Name: UIId.UIButtonName.Back })
            BackLater(_stream).Forget("tutorial back");
    }

    private static async Task BackLater(ITutorialScreens? stream)
    {
        await Wait.Delay(BackDelayMilliseconds, ignoreTimeScale: true);
        stream?.Back();
    }

    public override void Unregister()
    {
        if (_stream is not null && _receiver is not null) _stream.ButtonSignal -= _receiver;
        _stream = null;
        _receiver = null;
        base.Unregister();
    }
}

[Factory(ModelTriggerType.ToggleClick, false)]
public sealed class TriggerToggleClick : Trigger<ModelTriggerToggleClick>
{
    private ITutorialScreens? _stream;
    private Action<string, string>? _receiver;

    public override void Init(ModelTrigger? model)
    {
        base.Init(model);
        _stream = Screens;
        _receiver = OnToggle;
        if (_stream is not null) _stream.ToggleSignal += _receiver;
    }

    private void OnToggle(string category, string name)
    {
        if (_model is null) return;
        if (category == Enum.GetName(_model.Category) && name == Enum.GetName(_model.Name)) Fire();
    }

    public override void Unregister()
    {
        if (_stream is not null && _receiver is not null) _stream.ToggleSignal -= _receiver;
        _stream = null;
        _receiver = null;
        base.Unregister();
    }
}

[Factory(ModelTriggerType.OverlayClick, false)]
public sealed class TriggerOverlayClick : Trigger<ModelTriggerOverlayClick>
{
    private ITutorialScreens? _stream;
    private Action? _handler;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        _stream = Screens;
        _handler = Fire;
        if (_stream is not null) _stream.OverlayClicked += _handler;
    }

    public override void Unregister()
    {
        if (_stream is not null && _handler is not null) _stream.OverlayClicked -= _handler;
        _stream = null;
        _handler = null;
        base.Unregister();
    }
}

/// <summary>Fires when its view is shown (or hidden) as the model says, or at once when that view is already current.</summary>
[Factory(ModelTriggerType.UIViewExecute, false)]
public sealed class TriggerUIContainerExecute : Trigger<ModelTriggerUIView>
{
    private ITutorialScreens? _stream;
    private Action<string, string, UIContainerExecute>? _receiver;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        _stream = Screens;
        _receiver = OnView;
        if (_stream is null) return;
        _stream.ViewSignal += _receiver;
        if (_model is not null && _stream.CurrentNode == Enum.GetName(_model.Name)) Fire();
    }

    private void OnView(string category, string name, UIContainerExecute execute)
    {
        if (_model is null || execute != _model.Execute) return;
        if (category != Enum.GetName(_model.Category) || name != Enum.GetName(_model.Name)) return;
        FireLater().Forget("tutorial view trigger");
    }

    private async Task FireLater()
    {
        await Wait.Delay(1, ignoreTimeScale: true);
        Fire();
    }

    public override void Unregister()
    {
        if (_stream is not null && _receiver is not null) _stream.ViewSignal -= _receiver;
        _stream = null;
        _receiver = null;
        base.Unregister();
    }
}

/// <summary>Fires when a window announces its data loaded under the model's view category and name.</summary>
[Factory(ModelTriggerType.UIViewData, false)]
public sealed class TriggerUIViewData : Trigger<ModelTriggerUIViewData>
{
    private ITutorialScreens? _stream;
    private Action<string, string>? _handler;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        _stream = Screens;
        _handler = OnDataLoaded;
        if (_stream is not null) _stream.ViewDataLoaded += _handler;
    }

    private void OnDataLoaded(string category, string name)
    {
        if (_model is null) return;
        if (category == Enum.GetName(_model.Category) && name == Enum.GetName(_model.Name)) Fire();
    }

    public override void Unregister()
    {
        if (_stream is not null && _handler is not null) _stream.ViewDataLoaded -= _handler;
        _stream = null;
        _handler = null;
        base.Unregister();
    }
}

/// <summary>Fires one frame after its popup is shown (or hidden) as the model says.</summary>
[Factory(ModelTriggerType.UIPopupExecute, false)]
public sealed class TriggerUIPopupExecute : Trigger<ModelTriggerUIPopup>
{
    private ITutorialScreens? _stream;
    private Action<string, UIContainerExecute>? _receiver;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        _stream = Screens;
        _receiver = OnPopup;
        if (_stream is not null) _stream.PopupSignal += _receiver;
    }

    private void OnPopup(string name, UIContainerExecute execute)
    {
        if (_model is null || execute != _model.Execute || name != Enum.GetName(_model.Name)) return;
        FireNextFrame().Forget("tutorial popup trigger");
    }

    private async Task FireNextFrame()
    {
        await Wait.NextFrame();
        Fire();
    }

    public override void Unregister()
    {
        if (_stream is not null && _receiver is not null) _stream.PopupSignal -= _receiver;
        _stream = null;
        _receiver = null;
        base.Unregister();
    }
}

/// <summary>Fires on the pet action its model names.</summary>
[Factory(ModelTriggerType.GameAction, false)]
public sealed class TriggerGameAction : Trigger<ModelTriggerGameAction>
{
    private Action<Pet>? _onBuy, _onMerge, _onSell;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        _onBuy = _ => On(GameAction.PetBuy);
        _onMerge = _ => On(GameAction.PetMerge);
        _onSell = _ => On(GameAction.PetSell);
        Pet.OnBuy += _onBuy;
        Pet.OnMerge += _onMerge;
        Pet.OnSell += _onSell;
    }

    private void On(GameAction action)
    {
        if (_model is not null && _model.Action == action) Fire();
    }

    public override void Unregister()
    {
        Pet.OnBuy -= _onBuy;
        Pet.OnMerge -= _onMerge;
        Pet.OnSell -= _onSell;
        _onBuy = _onMerge = _onSell = null;
        base.Unregister();
    }
}
