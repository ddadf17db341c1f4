namespace Furnish.Engine;

/// <summary>
/// Plays a clip through a mixer group. One main voice (Play/Stop/IsPlaying) plus any number of one-shots.
/// Volume follows the source and the mixer while playing; disabling the source stops everything.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = new();
    private IAudioVoice? _voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>Mixer group to play through; Master when unset.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Chooses the group by name ("Bgm", "Sfx"), for templates.</summary>
    public string? OutputGroupName
    {
        get => OutputGroup?.Name;
        set => OutputGroup = value is null ? null : AudioSystem.Current.Mixer.FindGroup(value);
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    private float Gain(float scale) =>
        Mute ? 0f : Math.Clamp(Volume * scale, 0f, 1f) * (OutputGroup ?? AudioSystem.Current.Mixer.Master).EffectiveGain;

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = Start(Clip, Gain(1f), Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a clip over whatever is playing, without replacing the main clip.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var v = Start(clip, Gain(volumeScale), false);
        if (v is not null) _oneShots.Add((v, volumeScale));
    }

    private IAudioVoice? Start(AudioClip clip, float gain, bool loop)
    {
        try { return AudioSystem.Current.Backend.Play(clip, gain, loop); }
        catch (Exception ex)
        {
            Log.Warning($"Cannot play sound '{clip.Key}': {ex.Message}");
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        if (_voice is { } v)
        {
            if (v.IsPlaying) v.Volume = Gain(1f);
            else _voice = null;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (shot, scale) = _oneShots[i];
            if (shot.IsPlaying) shot.Volume = Gain(scale);
            else _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var (shot, _) in _oneShots) shot.Stop();
        _oneShots.Clear();
    }
}
