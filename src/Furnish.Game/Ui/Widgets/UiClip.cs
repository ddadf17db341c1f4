using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// Named tween clips standing in for skeletal UI animations: a clip is built when played and runs on its own,
/// so playing another (or resetting) stops the one before.
/// </summary>
public sealed class UiClip : Component
{
    private readonly Dictionary<string, Func<Tween>> _clips = new(StringComparer.Ordinal);
    private readonly List<Action> _resets = new();
    private Tween? _playing;

    /// <summary>The name of the clip last played ("" after a reset).</summary>
    public string CurrentClip { get; private set; } = "";

    public UiClip Define(string name, Func<Tween> build)
    {
        _clips[name] = build;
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
        _playing?.Kill();
        _playing = null;
        CurrentClip = "";
        foreach (var r in _resets) r();
    }

    /// <summary>Plays a clip once from the set-up pose; an unknown name is logged and shows the set-up pose.</summary>
    public void Play(string name)
    {
        ResetPose();
        if (!_clips.TryGetValue(name, out var build))
        {
            Log.Warning($"UI clip '{name}' is not defined on '{GameObject.Name}'.");
            return;
        }
        CurrentClip = name;
        _playing = build();
    }

    protected override void OnDisable()
    {
        _playing?.Kill();
        _playing = null;
    }
}
