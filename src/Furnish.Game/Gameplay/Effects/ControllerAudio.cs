using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Gameplay;

/// <summary>Mixer groups; the names are the mixer's exposed volume parameters.</summary>
public enum AudioMixerType { Master = -1, Bgm = 0, Sfx = 1 }

/// <summary>
/// Music and sound effects through the mixer groups "Bgm" and "Sfx". Sources are created on demand and
/// reused once idle; a missing clip plays nothing.
/// </summary>
public sealed class ControllerAudio : Singleton<ControllerAudio>
{
    public AudioMixer audioMixer = new();
    private readonly List<AudioSource> _audioSources = new();
    private static readonly string[] ClipKeys = Enum.GetNames<AudioKey>().Select(n => "sounds/" + n.PascalToSnake()).ToArray();

    /// <summary>Sounds requested so far by key (also when no clip exists), for tests and the bench.</summary>
    public int[] PlayCounts { get; } = new int[Enum.GetValues<AudioKey>().Length];

    public AudioSource? PlaySfx(AudioKey key, bool loop = false)
    {
        var source = Get(key, AudioMixerType.Sfx, loop);
        source?.Play();
        return source;
    }

    public AudioSource? PlayBgm(AudioKey key, bool loop = true)
    {
        StopAllBgm();
        var source = Get(key, AudioMixerType.Bgm, loop);
        source?.Play();
        return source;
    }

    public void StopAllBgm() => StopGroup(audioMixer.Bgm);
    public void StopAllSfx() => StopGroup(audioMixer.Sfx);

    public void Mute(AudioMixerType type) => audioMixer.SetFloat(type.ToString(), AudioMixerGroup.MinDecibels);
    public void Unmute(AudioMixerType type) => audioMixer.SetFloat(type.ToString(), 0);

    private void StopGroup(AudioMixerGroup group)
    {
        foreach (var s in _audioSources)
            if (s.Loop && s.OutputGroup == group) s.Stop();
    }

    private AudioSource? Get(AudioKey key, AudioMixerType group, bool loop)
    {
        var i = (int)key;
        if (i >= 0 && i < PlayCounts.Length) PlayCounts[i]++;
        var clip = AnR.Get<AudioClip>(key) ?? (i >= 0 && i < ClipKeys.Length ? World.Current.Assets.TryLoad<AudioClip>(ClipKeys[i]) : null);
        if (clip is null) return null;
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
        source.OutputGroup = group == AudioMixerType.Bgm ? audioMixer.Bgm : audioMixer.Sfx;
        return source;
    }
}
