using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// Named clips standing in for skeletal UI animations: a clip runs on its own, so playing another (or resetting)
/// stops the one before. A clip is either tweens built when it is played, or the pose of its widgets at each moment
/// of its length, defined once and replayed without building anything.
/// </summary>
public sealed class UiClip : Component
{
    private sealed record Clip(Func<Tween>? Build, float Seconds, Action<float>? Pose);

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly List<Action> _resets = new();
    private Tween? _playing;
    private Clip? _posing;
    private float _posedSeconds;

    /// <summary>The name of the clip last played ("" after a reset).</summary>
    public string CurrentClip { get; private set; } = "";

    public UiClip Define(string name, Func<Tween> build)
    {
        _clips[name] = new Clip(build, 0, null);
        return this;
    }

    /// <summary>A clip of <paramref name="seconds"/> in real time; <paramref name="pose"/> puts the widgets where they are that far into it.</summary>
    public UiClip Define(string name, float seconds, Action<float> pose)
    {
        _clips[name] = new Clip(null, MathF.Max(0, seconds), pose);
        return this;
    }

    /// <summary>Puts the widgets back into their set-up pose before a clip plays.</summary>
    public UiClip OnReset(Action reset)
    {
        _resets.Add(reset);
        return this;
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Set-up pose, no clip running.</summary>
    public void ResetPose()
    {
        Stop();
        CurrentClip = "";
        foreach (var r in _resets) r();
    }

    /// <summary>Plays a clip once from the set-up pose; an unknown name is logged and shows the set-up pose.</summary>
    public void Play(string name)
    {
        ResetPose();
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"UI clip '{name}' is not defined on '{GameObject.Name}'.");
            return;
        }
        CurrentClip = name;
        if (clip.Build is { } build) _playing = build();
        else { _posing = clip; _posedSeconds = 0; }
    }

    protected override void Update()
    {
        if (_posing is not { } clip) return;
        _posedSeconds = MathF.Min(clip.Seconds, _posedSeconds + Time.UnscaledDeltaTime);
        clip.Pose!(_posedSeconds);
        if (_posedSeconds >= clip.Seconds) _posing = null;
    }

    private void Stop()
    {
        _playing?.Kill();
        _playing = null;
        _posing = null;
    }

    protected override void OnDisable() => Stop();
}
