using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>
/// Runs the step tutorials: the current step of each category (resumed from the saved one, past pass-through
/// steps), and the move to the next step when one ends. Nothing in the game starts the first step.
/// </summary>
public sealed class TutorialMgr : Singleton<TutorialMgr>
{
    private readonly Dictionary<TutorialCategory, TutorialState> _tutorials = new();
    private readonly Dictionary<TutorialCategory, TutorialStep> _running = new();
    private Action<TutorialCategory, ModelTutorialStep>? _onEnter, _onExit;

    private static CollectionTutorial? Collection => FactoryCollection.Get<CollectionTutorial>(CollectionType.Tutorial);
    private static StorageTutorial? Storage => FactoryStorage.Get<StorageTutorial>(StorageType.Tutorial);

    /// <summary>The step a category is at (only while the manager is enabled).</summary>
    public bool TryGetState(TutorialCategory category, out TutorialState state) => _tutorials.TryGetValue(category, out state);

    /// <summary>The step now waiting for its trigger in a category, or null.</summary>
    public TutorialStep? RunningStep(TutorialCategory category) => _running.GetValueOrDefault(category);

    protected override void OnEnable()
    {
        _tutorials.Clear();
        var collection = Collection;
        if (collection is { IsLoaded: false }) Load(collection);
        var storage = Storage;
        if (collection is not null && storage is not null)
            foreach (var tutorial in collection.All) Resume(tutorial, storage);
        _onEnter ??= OnStepEnter;
        _onExit ??= OnStepExit;
        TutorialStep.OnEnter += _onEnter;
        TutorialStep.OnExit += _onExit;
    }

    protected override void OnDisable()
    {
        TutorialStep.OnEnter -= _onEnter;
        TutorialStep.OnExit -= _onExit;
        foreach (var step in _running.Values) step.Abandon();
        _running.Clear();
    }

    // The collections are not read at start-up; the tutorial reads its own the first time it runs. Broken content
    // leaves the tutorial without steps rather than failing the scene that holds it.
    private static void Load(CollectionTutorial collection)
    {
        try { collection.Init(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or Newtonsoft.Json.JsonException or InvalidDataException)
        {
            Log.Warning($"Tutorial: the collection '{collection.ResourcePath}' cannot be read ({ex.GetType().Name}); no step tutorial.");
        }
    }

    private void Resume(ModelTutorial tutorial, StorageTutorial storage)
    {
        var saved = storage.Get(tutorial.Category);
        if (saved is null)
        {
            Log.Warning($"Tutorial: category {tutorial.Category} has no saved progress and cannot start.");
            return;
        }
        var count = tutorial.Steps.Count;
        var index = (int)saved.State;
        // Progress saved against steps that are gone (the content shrank, or a value no step has) starts over.
        if (index < 0 || (index > count && saved.State != TutorialState.MainCompleted) || !Enum.IsDefined(saved.State))
        {
            Log.Warning($"Tutorial: saved step {index} of {tutorial.Category} is not among its {count} steps; starting at the first.");
            index = 0;
        }
        while (index < count && tutorial.Steps[index].PassThough) index++;
        saved.State = (TutorialState)index;
        _tutorials[tutorial.Category] = (TutorialState)index;
    }

    public void OnStepEnter(TutorialCategory category, ModelTutorialStep step) { }

    public void OnStepExit(TutorialCategory category, ModelTutorialStep step)
    {
        _running.Remove(category);
        if (!_tutorials.TryGetValue(category, out var state)) return;
        var next = (TutorialState)((int)state + 1);
        _tutorials[category] = next;
        if (step.SaveOnExit && Storage is { } storage && storage.Get(category) is { } saved)
        {
            saved.State = next;
            storage.Save();
        }
        Show(category);
    }

    /// <summary>Shows the category's current step, when it has one left.</summary>
    public void Show(TutorialCategory category)
    {
        if (Collection?.Get(category) is not { } tutorial) return;
        if (!_tutorials.TryGetValue(category, out var state)) return;
        var index = (int)state;
        if (index < tutorial.Steps.Count) Show(category, tutorial.Steps[index]);
    }

    public void Show(TutorialCategory category, ModelTutorialStep step)
    {
        var behaviour = FactoryTutorial.Get<TutorialStep>(step.State) ?? new TutorialStepNormal();
        _running[category] = behaviour;
        behaviour.Init(category, step);
    }

    public bool IsState(TutorialCategory category, TutorialState state) =>
        _tutorials.TryGetValue(category, out var current) && current == state;

    public bool HasOverlay(TutorialCategory category)
    {
        if (!_tutorials.TryGetValue(category, out var state)) return true;
        var steps = Collection?.Get(category)?.Steps;
        var index = (int)state;
        if (steps is null || index >= steps.Count) return true;
        return steps[index].HasOverlay;
    }

    public bool IsCompleted(TutorialCategory category) =>
        _tutorials.ContainsKey(category) && Storage?.Get(category) is { } saved && (int)saved.State > 16;
}
