namespace Furnish.Engine;

/// <summary>A mixer bus. Its volume is in decibels; the gain a source hears is the product down from Master.</summary>
public sealed class AudioMixerGroup
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private float _volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Clamped to -80..+20 dB; -80 dB is silence.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0 : Math.Clamp(value, MinDecibels, MaxDecibels);
    }

    /// <summary>Linear gain of this group and all its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= AudioMixer.DecibelsToGain(g._volumeDb);
            return gain;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The game's mixer: "Master" with "Bgm" (music) and "Sfx" (effects) under it. Each group's volume is an
/// exposed parameter of the same name, set and read in decibels.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = Add("Master", null);
        Bgm = Add("Bgm", Master);
        Sfx = Add("Sfx", Master);
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Bgm { get; }
    public AudioMixerGroup Sfx { get; }
    public IReadOnlyCollection<AudioMixerGroup> Groups => _groups.Values;

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed volume in dB; answers false (and changes nothing) for an unknown name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_groups.TryGetValue(name, out var g))
        {
            Log.Warning($"Audio mixer has no parameter '{name}'.");
            return false;
        }
        g.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        var found = _groups.TryGetValue(name, out var g);
        decibels = found ? g!.VolumeDb : 0;
        return found;
    }

    public static float DecibelsToGain(float db) => db <= AudioMixerGroup.MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The usual slider mapping: 0 → -80 dB, 1 → 0 dB (20·log10).</summary>
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? AudioMixerGroup.MinDecibels : Math.Max(AudioMixerGroup.MinDecibels, 20f * MathF.Log10(gain));

    private AudioMixerGroup Add(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(name, parent);
        _groups.Add(name, g);
        return g;
    }
}
