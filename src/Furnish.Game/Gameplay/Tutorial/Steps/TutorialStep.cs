using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>
/// One step of a tutorial category: waits for its enter trigger, does its enter work, waits for its exit
/// trigger, does its exit work. It holds exactly one armed trigger from <see cref="Init"/> until the exit fires.
/// </summary>
public abstract class TutorialStep
{
    protected TutorialCategory _category;
    protected Trigger? _trigger;
    protected ModelTutorialStep _stepData = null!;

    private sealed class StepActions
    {
        public Action<TutorialCategory, ModelTutorialStep>? OnEnter, OnExit;
    }

    private static StepActions Actions => World.Current.State<StepActions>();

    /// <summary>Raised when any step of the current world is entered.</summary>
    public static event Action<TutorialCategory, ModelTutorialStep>? OnEnter
    {
        add => Actions.OnEnter += value;
        remove => Actions.OnEnter -= value;
    }

    /// <summary>Raised when any step of the current world ends (or is skipped).</summary>
    public static event Action<TutorialCategory, ModelTutorialStep>? OnExit
    {
        add => Actions.OnExit += value;
        remove => Actions.OnExit -= value;
    }

    /// <summary>The trigger now armed (enter, then exit), or null once the step has ended.</summary>
    public Trigger? CurrentTrigger => _trigger;

    public virtual void OnInit(ModelTutorialStep step) { }
    public virtual void Enter(ModelTutorialStep step, ModelTriggerEventData? eventData) { }
    public virtual void Exit(ModelTutorialStep step, ModelTriggerEventData? eventData) { }

    public virtual void Init(TutorialCategory category, ModelTutorialStep step)
    {
        _category = category;
        _stepData = step;
        OnInit(step);
        _trigger = Arm(step.Enter, OnEnterTrigger);
    }

    /// <summary>Whether the step can show; one that cannot is skipped, so no overlay waits for a tap that cannot come.</summary>
    protected virtual bool CanEnter(ModelTutorialStep step) => true;

    private void OnEnterTrigger(ModelTriggerEventData? eventData)
    {
        _trigger?.Unregister();
        _trigger = null;
        if (!CanEnter(_stepData))
        {
            Actions.OnExit?.Invoke(_category, _stepData);
            return;
        }
        _trigger = Arm(_stepData.Exit, OnExitTrigger);
        Enter(_stepData, eventData);
        Actions.OnEnter?.Invoke(_category, _stepData);
    }

    private void OnExitTrigger(ModelTriggerEventData? eventData)
    {
        _trigger?.Unregister();
        _trigger = null;
        Exit(_stepData, eventData);
        Actions.OnExit?.Invoke(_category, _stepData);
    }

    // A kind without a trigger class (leaderboard, pet level-up) cannot be armed: the step waits for good, which
    // the log says once rather than failing the screen that showed it.
    private Trigger? Arm(ModelTrigger? model, Action<ModelTriggerEventData?> callback)
    {
        var type = model?.Type ?? ModelTriggerType.Immediate;
        var trigger = FactoryTrigger.Get<Trigger>(type);
        if (trigger is null)
        {
            Log.Warning($"Tutorial: step {_stepData.State} of {_category} waits for {type}, which nothing can trigger.");
            return null;
        }
        _trigger = trigger;
        trigger.Init(model);
        trigger.Register(callback);
        return _trigger;
    }

    /// <summary>Disarms the step without running its exit (the tutorial manager went away).</summary>
    public void Abandon()
    {
        _trigger?.Unregister();
        _trigger = null;
    }
}

/// <summary>The usual step: highlights its object and shows the tutorial popup while it is entered.</summary>
public sealed class TutorialStepNormal : TutorialStep
{
    private TutorialData? _tutorialData;

    protected override bool CanEnter(ModelTutorialStep step)
    {
        if (step.HighlightObject == TutorialObject.None) return true;
        _tutorialData = TutorialHelper.GetObjectByName(step.HighlightObject);
        if (_tutorialData is not null) return true;
        Log.Warning($"Tutorial: step {step.State} points at {step.HighlightObject}, which is not in the scene; the step is skipped.");
        return false;
    }

    public override void Enter(ModelTutorialStep step, ModelTriggerEventData? eventData)
    {
        if (_tutorialData is not null) TutorialHelper.SetHighlight(_tutorialData, step.Interactable);
        Links.Get<ITutorialScreens>().ShowTutorial(step, _tutorialData);
    }

    public override void Exit(ModelTutorialStep step, ModelTriggerEventData? eventData)
    {
        if (step.HideOnExit) Links.Get<ITutorialScreens>().HideTutorial();
        if (_tutorialData is not null && !_tutorialData.IsDestroyed) TutorialHelper.RemoveHighlight(_tutorialData);
        _tutorialData = null;
    }
}

/// <summary>Step classes by step; the game registers none, so every step is a <see cref="TutorialStepNormal"/>.</summary>
public sealed class FactoryTutorial : Factory<TutorialState, TutorialStep> { }
