using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Gameplay;

/// <summary>Mixer groups; the names are the mixer's exposed volume parameters.</summary>
public enum AudioMixerType { Master = -1, Bgm = 0, Sfx = 1 }

/// <summary>
/// Music and sound effects through the mixer groups "Bgm" and "Sfx", and the click sounds of UI buttons and
/// toggles. Clips come from the asset cache (the label "audio"); sources are created on demand and reused once
/// idle. A missing clip plays nothing and is said once. Music asked for before the clips have loaded starts when
/// they have.
/// </summary>
public sealed class ControllerAudio : Singleton<ControllerAudio>
{
    public const string AudioLabel = "audio";
    public const string UISelectable = SelectableSignal.Category;
    public const string UIButton = SelectableSignal.ButtonName;
    public const string UIToggle = SelectableSignal.ToggleName;

    public AudioMixer audioMixer = AudioSystem.Current.Mixer;
    public List<AudioMixerGroup> audioMixerGroups;
    private readonly List<AudioSource> _audioSources = new();
    private readonly bool[] _missingSaid = new bool[KeyCount];
    private static readonly string[] Keys = Enum.GetValues<AudioKey>().Select(k => AnR.GetKey(k)).ToArray();
    private static readonly int KeyCount = Enum.GetValues<AudioKey>().Length;
    private Task? _loading;
    private bool _cached;
    private (AudioKey Key, bool Loop)? _pendingBgm;
    private EventSystem? _events;

    public ControllerAudio() => audioMixerGroups = [audioMixer.Bgm, audioMixer.Sfx];

    /// <summary>Sounds requested so far by key (also when no clip exists), for tests and the bench.</summary>
    public int[] PlayCounts { get; } = new int[KeyCount];

    public bool IsLoaded { get; private set; }

    /// <summary>Music is playing or waits for its clip.</summary>
    public bool IsMusicOn
    {
        get
        {
            if (_pendingBgm is not null) return true;
            foreach (var s in _audioSources)
                if (s.IsPlaying && s.OutputGroup == audioMixer.Bgm) return true;
            return false;
        }
    }
    public IReadOnlyList<AudioSource> Sources => _audioSources;

    /// <summary>
    /// Loads the clips of the label "audio" (once; later calls share the load), applies the saved music and sound
    /// switches and starts music that was asked for meanwhile; then decodes the clips for the device (music that
    /// plays before its decode has ended plays what is decoded so far, so it is not held back).
    /// </summary>
    public Task LoadAudio() => _loading ??= LoadCore();

    private async Task LoadCore()
    {
        try { await AnR.LoadAddressableByLabels<AudioClip>([AudioLabel], true); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or AssetNotFoundException or ArgumentException)
        {
            Log.Warning($"The sounds could not be loaded ({ex.Message}); the game plays without them.");
        }
        if (IsDestroyed) return;
        // The clips can play from here on: the switches must already hold.
        ApplySettings();
        _cached = true;
        if (_pendingBgm is { } wanted)
        {
            _pendingBgm = null;
            PlayBgm(wanted.Key, wanted.Loop);
        }
        var backend = AudioSystem.Current.Backend;
        foreach (var key in Keys)
            if (AnR.Get<AudioClip>(key) is { } clip) await backend.Prepare(clip);
        if (IsDestroyed) return;
        IsLoaded = true;
    }

    /// <summary>Adds sound sources until <paramref name="count"/> are idle, so a sound asked for in play finds one.</summary>
    public void EnsureIdleSources(int count)
    {
        var idle = 0;
        foreach (var s in _audioSources)
            if (!s.IsPlaying) idle++;
        for (; idle < count; idle++) _audioSources.Add(GameObject.AddComponent<AudioSource>());
    }

    /// <summary>Mutes the music or the effects group as the saved settings say.</summary>
    public void ApplySettings()
    {
        var settings = FactoryStorage.Get<StorageSettings>()?.Get();
        if (settings is null) return;
        OnItemChanged(AudioMixerType.Bgm, settings.music);
        OnItemChanged(AudioMixerType.Sfx, settings.sound);
    }

    public AudioSource? PlaySfx(AudioKey key, bool loop = false)
    {
        var source = Get(key, AudioMixerType.Sfx, loop);
        source?.Play();
        return source;
    }

    public AudioSource? PlayBgm(AudioKey key, bool loop = true)
    {
        StopAllBgm();
        if (!_cached && (uint)key < (uint)KeyCount && AnR.Get<AudioClip>(Keys[(int)key]) is null)
        {
            // Started once the load ends; asking again meanwhile only changes what will start.
            _pendingBgm = (key, loop);
            return null;
        }
        var source = Get(key, AudioMixerType.Bgm, loop);
        source?.Play();
        return source;
    }

    public void StopAllBgm()
    {
        _pendingBgm = null;
        StopGroup(audioMixer.Bgm);
    }

    public void StopAllSfx() => StopGroup(audioMixer.Sfx);

    // A win mutes the music on its frame: the group's name is looked up, not formatted.
    public void Mute(AudioMixerType type) => audioMixer.SetFloat(EnumNames<AudioMixerType>.Of(type), AudioMixerGroup.MinDecibels);
    public void Unmute(AudioMixerType type) => audioMixer.SetFloat(EnumNames<AudioMixerType>.Of(type), 0);

    /// <summary>A settings switch: music or effects at 0 dB when on, silent when off; other groups are ignored.</summary>
    public void OnItemChanged(AudioMixerType type, bool isOn)
    {
        if (type is not (AudioMixerType.Bgm or AudioMixerType.Sfx)) return;
        if (isOn) Unmute(type);
        else Mute(type);
    }

    protected override void OnEnable()
    {
        _events = EventSystem.Current;
        _events.SelectableSignalRaised += OnUiSignal;
    }

    protected override void OnDisable()
    {
        if (_events is not null) _events.SelectableSignalRaised -= OnUiSignal;
        _events = null;
    }

    /// <summary>Buttons click, toggles turned on play the select sound; a <see cref="CustomSfx"/> picks another.</summary>
    private void OnUiSignal(SelectableSignal signal)
    {
        AudioKey key;
        if (signal.Name == UIButton) key = AudioKey.Click;
        else if (signal.Name == UIToggle && signal.IsOn) key = AudioKey.Select;
        else return;
        if (signal.Source.GetComponent<CustomSfx>() is { } custom) key = custom.AudioKey;
        PlaySfx(key);
    }

    private void StopGroup(AudioMixerGroup group)
    {
        foreach (var s in _audioSources)
            if (s.Loop && s.OutputGroup == group) s.Stop();
    }

    private AudioSource? Get(AudioKey key, AudioMixerType group, bool loop)
    {
        var i = (int)key;
        if (i < 0 || i >= KeyCount) return null;
        PlayCounts[i]++;
        var clip = AnR.Get<AudioClip>(Keys[i]);
        if (clip is null)
        {
            if (!_missingSaid[i]) Log.Warning($"Sound '{Keys[i]}' is not loaded; it plays nothing.");
            _missingSaid[i] = true;
            return null;
        }
        AudioSource? source = null;
        foreach (var s in _audioSources)
            if (!s.IsPlaying) { source = s; break; }
        if (source is null)
        {
            source = GameObject.AddComponent<AudioSource>();
            _audioSources.Add(source);
        }
        source.Clip = clip;
        source.Loop = loop;
        source.OutputGroup = audioMixerGroups[(int)group];
        return source;
    }
}

/// <summary>A button's or toggle's own click sound; the choice is stored by the key's name.</summary>
public sealed class CustomSfx : Component
{
    public AudioKey AudioKey;
    public string KeyString = nameof(AudioKey.Click);

    [System.Runtime.Serialization.OnSerializing]
    internal void OnBeforeSerialize(System.Runtime.Serialization.StreamingContext _) => KeyString = AudioKey.ToString();

    [System.Runtime.Serialization.OnDeserialized]
    internal void OnAfterDeserialize(System.Runtime.Serialization.StreamingContext _)
    {
        if (Enum.TryParse<AudioKey>(KeyString, false, out var key)) AudioKey = key;
        else Log.Warning($"CustomSfx: '{KeyString}' is not a sound; keeping {AudioKey}.");
    }
}
