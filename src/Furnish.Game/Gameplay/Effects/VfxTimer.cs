using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>Blinks an effect object: on for <see cref="showTime"/>, off for <see cref="hideTime"/>, in scaled time.</summary>
public sealed class VfxTimer : Component
{
    public enum State { Show = 0, Hide = 1 }

    public GameObject? objectVfx;
    public float showTime = 0.5f;
    public float hideTime = 0.5f;
    private State _state;
    private float _duration;

    public State Current => _state;

    protected override void OnEnable() => Enter(State.Show);

    protected override void Update()
    {
        _duration -= Time.DeltaTime;
        if (_duration <= 0) Enter(_state == State.Show ? State.Hide : State.Show);
    }

    private void Enter(State state)
    {
        _state = state;
        _duration = state == State.Show ? showTime : hideTime;
        objectVfx?.SetActive(state == State.Show);
    }
}

/// <summary>
/// The merge-combo sound counter of the template. On first use a repeating 0.1-s timer lowers the combo window
/// and clears the merge index when it runs out; nothing in the game uses it.
/// </summary>
public static class ControllerGameAudio
{
    private const float Tick = 0.1f;
    // Game state of the current world: a new world starts from these values.
    private sealed class ComboState
    {
        public CancellationTokenSource? _tokenSource;
        public float _mergeComboDuration;
        public int _mergeIndex;
    }

    private static CancellationTokenSource? _tokenSource { get => PerWorld<ComboState>.Current._tokenSource; set => PerWorld<ComboState>.Current._tokenSource = value; }
    private static float _mergeComboDuration { get => PerWorld<ComboState>.Current._mergeComboDuration; set => PerWorld<ComboState>.Current._mergeComboDuration = value; }
    private static int _mergeIndex { get => PerWorld<ComboState>.Current._mergeIndex; set => PerWorld<ComboState>.Current._mergeIndex = value; }

    public static float MergeComboDuration { get { Start(); return _mergeComboDuration; } set { Start(); _mergeComboDuration = value; } }
    public static int MergeIndex { get { Start(); return _mergeIndex; } set { Start(); _mergeIndex = value; } }

    /// <summary>Stops the timer (a new world starts it again on first use).</summary>
    public static void Stop()
    {
        _tokenSource?.Cancel();
        _tokenSource = null;
        _mergeComboDuration = 0;
        _mergeIndex = 0;
    }

    private static void Start()
    {
        if (_tokenSource is not null || !World.HasCurrent) return;
        _tokenSource = new CancellationTokenSource();
        Run(_tokenSource.Token).Forget("the merge-combo timer");
    }

    private static async Task Run(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            await Wait.Seconds(Tick, ct);
            if (_mergeComboDuration > 0) _mergeComboDuration -= Tick;
            if (_mergeComboDuration <= 0) _mergeIndex = 0;
        }
    }
}
