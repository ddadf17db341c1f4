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

/// <summary>
/// A trigger that listens to one of the screens' streams: connected by <see cref="Connect"/> (at Init or at
/// Register, as each kind needs) and always disconnected by <see cref="Unregister"/>.
/// </summary>
public abstract class ScreenTrigger<TModel> : Trigger<TModel> where TModel : ModelTrigger
{
    private ITutorialScreens? _stream;

    protected void Connect()
    {
        if (_stream is not null) return;
        _stream = Screens;
        Hook(_stream);
    }

    protected abstract void Hook(ITutorialScreens screens);
    protected abstract void Unhook(ITutorialScreens screens);

    public override void Unregister()
    {
        if (_stream is not null) Unhook(_stream);
        _stream = null;
        base.Unregister();
    }
}

[Factory(ModelTriggerType.ButtonClick, false)]
public sealed class TriggerButtonClick : ScreenTrigger<ModelTriggerButtonClick>
{
    /// <summary>Real-time wait before a consumed back press still leads back.</summary>
    public const int BackDelayMilliseconds = 250;

    private Action<string, string>? _receiver;

    public override void Init(ModelTrigger? model)
    {
        base.Init(model);
        Connect();
    }

    protected override void Hook(ITutorialScreens screens) => screens.ButtonSignal += _receiver ??= OnButton;
    protected override void Unhook(ITutorialScreens screens) => screens.ButtonSignal -= _receiver;

    private void OnButton(string category, string name)
    {
        if (_model is null) return;
        if (category != Enum.GetName(_model.Category) || name != Enum.GetName(_model.Name)) return;
        Fire();
        if (_model is { Category: UIId.UIButtonCategory.Navigation, Name: UIId.UIButtonName.Back })
            BackLater(Screens).Forget("tutorial back");
    }

    private static async Task BackLater(ITutorialScreens screens)
    {
        await Wait.Delay(BackDelayMilliseconds, ignoreTimeScale: true);
        screens.Back();
    }
}

[Factory(ModelTriggerType.ToggleClick, false)]
public sealed class TriggerToggleClick : ScreenTrigger<ModelTriggerToggleClick>
{
    private Action<string, string>? _receiver;

    public override void Init(ModelTrigger? model)
    {
        base.Init(model);
        Connect();
    }

    protected override void Hook(ITutorialScreens screens) => screens.ToggleSignal += _receiver ??= OnToggle;
    protected override void Unhook(ITutorialScreens screens) => screens.ToggleSignal -= _receiver;

    private void OnToggle(string category, string name)
    {
        if (_model is null) return;
        if (category == Enum.GetName(_model.Category) && name == Enum.GetName(_model.Name)) Fire();
    }
}

[Factory(ModelTriggerType.OverlayClick, false)]
public sealed class TriggerOverlayClick : ScreenTrigger<ModelTriggerOverlayClick>
{
    private Action? _handler;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        Connect();
    }

    protected override void Hook(ITutorialScreens screens) => screens.OverlayClicked += _handler ??= Fire;
    protected override void Unhook(ITutorialScreens screens) => screens.OverlayClicked -= _handler;
}

/// <summary>Fires when its view is shown (or hidden) as the model says, or at once when that view is already current.</summary>
[Factory(ModelTriggerType.UIViewExecute, false)]
public sealed class TriggerUIContainerExecute : ScreenTrigger<ModelTriggerUIView>
{
    private Action<string, string, UIContainerExecute>? _receiver;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        Connect();
        if (_model is not null && Screens.CurrentNode == Enum.GetName(_model.Name)) Fire();
    }

    protected override void Hook(ITutorialScreens screens) => screens.ViewSignal += _receiver ??= OnView;
    protected override void Unhook(ITutorialScreens screens) => screens.ViewSignal -= _receiver;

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
}

/// <summary>Fires when a window announces its data loaded under the model's view category and name.</summary>
[Factory(ModelTriggerType.UIViewData, false)]
public sealed class TriggerUIViewData : ScreenTrigger<ModelTriggerUIViewData>
{
    private Action<string, string>? _handler;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        Connect();
    }

    protected override void Hook(ITutorialScreens screens) => screens.ViewDataLoaded += _handler ??= OnDataLoaded;
    protected override void Unhook(ITutorialScreens screens) => screens.ViewDataLoaded -= _handler;

    private void OnDataLoaded(string category, string name)
    {
        if (_model is null) return;
        if (category == Enum.GetName(_model.Category) && name == Enum.GetName(_model.Name)) Fire();
    }
}

/// <summary>Fires one frame after its popup is shown (or hidden) as the model says.</summary>
[Factory(ModelTriggerType.UIPopupExecute, false)]
public sealed class TriggerUIPopupExecute : ScreenTrigger<ModelTriggerUIPopup>
{
    private Action<string, UIContainerExecute>? _receiver;

    public override void Register(Action<ModelTriggerEventData?> callback)
    {
        base.Register(callback);
        Connect();
    }

    protected override void Hook(ITutorialScreens screens) => screens.PopupSignal += _receiver ??= OnPopup;
    protected override void Unhook(ITutorialScreens screens) => screens.PopupSignal -= _receiver;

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
