/*
 * Drives the audio controller through loading, music, effects, muting and button sounds, and
 * judges it by what reaches the audio backend. Setup starts a host, installs RecordingBackend and
 * hands out the controller; Load then brings the clips in. Frames advance when a test steps the
 * host, and a volume change is read after a step. Voices are recorded under the last part of their
 * clip key, such as bgmusic or click, and stay in the list after they end, so counts cover
 * everything started so far.
 */
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Gameplay;
using Furnish.Game.Boot;
using Furnish.Game.Services;
using Furnish.Game.Tests.Core;
using AudioKey = Furnish.Game.Data.AnR.AudioKey;

namespace Furnish.Game.Tests.Gameplay.Audio;

/// <summary>
/// The audio controller over the shipped clips on the manual clock, heard through a backend that records every
/// voice it is asked for and the gain it is left at.
/// </summary>
[Collection(ProcessWide.Name)]
public class ControllerAudioTests
{
    private sealed class Setup : IDisposable
    {
        public Setup(string? settingsJson = null)
        {
            // Settings must be in the preferences before the host starts. A null argument leaves
            // the store unseeded, so the defaults apply.
            Host = new GameTestHost(seed: settingsJson is null ? null : p => p.SetString("storage_settings", settingsJson));
            // Voices take their time from the world's unscaled clock, so stepping the host is what
            // makes a clip run out.
            Backend = new RecordingBackend(() => Host.World.Time.UnscaledTime);
            // Installed before the controller is fetched, so that no voice can start on another
            // backend.
            AudioSystem.For(Host.World).Backend = Backend;
            Audio = ControllerAudio.Instance;
        }

        public GameTestHost Host { get; }
        public RecordingBackend Backend { get; }
        public ControllerAudio Audio { get; }

        public void Load()
        {
            Host.Host.Await(Audio.LoadAudio());
            Host.Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A request made during loading returns null, as no source exists yet, but it is remembered
    /// and IsMusicOn already reports true. Two requests must still give one voice. A second
    /// LoadAudio call returns the running task instead of starting another load.
    /// </summary>
    [Fact]
    public void Music_asked_for_before_the_clips_load_starts_once_when_they_have()
    {
        using var s = new Setup();
        var loading = s.Audio.LoadAudio();
        Assert.Null(s.Audio.PlayBgm(AudioKey.Bgmusic));
        Assert.Null(s.Audio.PlayBgm(AudioKey.Bgmusic));
        Assert.True(s.Audio.IsMusicOn);
        Assert.Same(loading, s.Audio.LoadAudio());
        s.Host.Host.Await(loading);
        s.Host.Host.Step(3);

        var music = Assert.Single(s.Backend.Voices, v => v.Key == "bgmusic");
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_asked_for_early_starts_once_the_clips_are_in_while_the_device_still_decodes_it()
    {
        using var s = new Setup();
        // This task never completes, which holds the backend's Prepare step open for the whole
        // test. The music must start regardless, even though the loading task stays unfinished.
        s.Backend.PrepareWaitsFor = new TaskCompletionSource().Task;
        var loading = s.Audio.LoadAudio();
        Assert.Null(s.Audio.PlayBgm(AudioKey.Bgmusic));
        s.Host.Host.Step(3);

        Assert.False(loading.IsCompleted);
        var music = Assert.Single(s.Backend.Voices, v => v.Key == "bgmusic");
        Assert.True(music.Loop && music.IsPlaying);
    }

    /// <summary>
    /// A switch that is on leaves its group at 0 dB, which is a gain of 1; off sets -80 dB. By the
    /// usual formula that would be 10^(-80/20) = 0.0001, yet tests below expect exactly 0, so the
    /// lowest level has to count as full silence.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, true, -80f, 0f)]
    [InlineData(true, false, 0f, -80f)]
    [InlineData(false, false, -80f, -80f)]
    public void Saved_switches_reach_the_mixer_groups_as_the_audio_loads(bool music, bool sound, float bgmDb, float sfxDb)
    {
        using var s = new Setup($"{{\"sound\":{Json(sound)},\"music\":{Json(music)},\"vibration\":true,\"quality\":2}}");
        s.Audio.PlayBgm(AudioKey.Bgmusic);
        s.Load();
        s.Audio.PlaySfx(AudioKey.Correct);
        s.Host.Host.Step();

        Assert.True(s.Audio.audioMixer.GetFloat("Bgm", out var bgm) && bgm == bgmDb);
        Assert.True(s.Audio.audioMixer.GetFloat("Sfx", out var sfx) && sfx == sfxDb);
        Assert.Equal(music ? 1f : 0f, s.Backend.Last("bgmusic").Volume, 3);
        Assert.Equal(sound ? 1f : 0f, s.Backend.Last("correct").Volume, 3);
    }

    /// <summary>
    /// The saved switches must apply before music decoding ends. If they waited for the whole load,
    /// a click during those frames would be heard at full volume despite the setting.
    /// </summary>
    [Fact]
    public void Switched_off_effects_stay_silent_while_the_music_is_still_being_decoded()
    {
        using var s = new Setup("{\"sound\":false,\"music\":false,\"vibration\":true,\"quality\":2}");
        // Completed by hand further down, so the test decides when decoding ends.
        var decoding = new TaskCompletionSource();
        s.Backend.PrepareWaitsFor = decoding.Task;
        var loading = s.Audio.LoadAudio();
        s.Audio.PlayBgm(AudioKey.Bgmusic);
        s.Host.Host.Step(5);
        Assert.False(loading.IsCompleted);

        s.Audio.PlaySfx(AudioKey.Click);
        s.Host.Host.Step();
        Assert.Equal(0f, s.Backend.Last("click").Volume);
        decoding.SetResult();
        s.Host.Host.Await(loading);
        s.Host.Host.Step();
        Assert.Equal(0f, s.Backend.Last("bgmusic").Volume);
    }

    [Fact]
    public void Playing_music_and_effects_allocate_nothing_per_frame()
    {
        using var s = new Setup();
        s.Load();
        s.Audio.PlayBgm(AudioKey.Bgmusic);
        s.Audio.PlaySfx(AudioKey.Select, loop: true);
        s.Audio.PlaySfx(AudioKey.Victory);
        s.Host.Host.Step(60); // warm-up

        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Host.Step(300);
        // Dividing by 300.0 keeps the fraction: a single stray 24-byte object gives 0.08 and still
        // fails the check for zero.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

        Assert.True(s.Audio.IsMusicOn);
        Assert.True(perFrame == 0, $"{perFrame:0.##} bytes per frame");
    }

    [Fact]
    public void Mute_and_unmute_per_group_reach_the_playing_voices_and_master_silences_both()
    {
        using var s = new Setup();
        s.Load();
        var music = s.Audio.PlayBgm(AudioKey.Bgmusic)!;
        // Both sounds loop, so neither can run out while the groups are switched.
        var loopFx = s.Audio.PlaySfx(AudioKey.Select, loop: true)!;
        (float Bgm, float Sfx) Heard()
        {
            // A mixer change reaches playing voices with the next frame, so a step has to come
            // before the reading.
            s.Host.Host.Step();
            return (s.Backend.Last("bgmusic").Volume, s.Backend.Last("select").Volume);
        }

        Assert.Equal((1f, 1f), Heard());
        s.Audio.Mute(AudioMixerType.Bgm);
        Assert.Equal((0f, 1f), Heard());
        s.Audio.Mute(AudioMixerType.Sfx);
        s.Audio.Unmute(AudioMixerType.Bgm);
        Assert.Equal((1f, 0f), Heard());
        s.Audio.Unmute(AudioMixerType.Sfx);
        s.Audio.Mute(AudioMixerType.Master);
        Assert.Equal((0f, 0f), Heard());
        // The call must be ignored: if it unmuted the master group, the next reading would be (1,
        // 1).
        s.Audio.OnItemChanged(AudioMixerType.Master, true);   // only music and effects are switches
        Assert.Equal((0f, 0f), Heard());
        s.Audio.Unmute(AudioMixerType.Master);
        s.Audio.OnItemChanged(AudioMixerType.Sfx, false);
        Assert.Equal((1f, 0f), Heard());
        // Muting changes the gain and leaves the voices running, so unmuting continues the sound
        // instead of restarting it.
        Assert.True(music.IsPlaying && loopFx.IsPlaying);
    }

    [Fact]
    public void A_full_screen_advertisement_mutes_everything_until_it_closes()
    {
        using var s = new Setup();
        s.Load();
        // Connects the advertisement events to the audio; the open and close posts below depend on
        // it.
        CompositionRoot.ConnectServices();
        s.Audio.PlayBgm(AudioKey.Bgmusic);
        s.Audio.Mute(AudioMixerType.Sfx);

        AdUnitEvents.PostOnAdOpen("interstitial");
        s.Host.Host.Step();
        Assert.Equal(0f, s.Backend.Last("bgmusic").Volume);
        AdUnitEvents.PostOnAdClose("interstitial");
        s.Host.Host.Step();
        Assert.Equal(1f, s.Backend.Last("bgmusic").Volume, 3);
        // The effects were muted before the advertisement opened, and closing it must not undo
        // that.
        Assert.True(s.Audio.audioMixer.GetFloat("Sfx", out var sfx) && sfx == -80f);
    }

    [Fact]
    public void Effects_take_a_new_source_only_while_the_others_play_and_PlayBgm_stops_only_looping_music()
    {
        using var s = new Setup();
        s.Load();
        var first = s.Audio.PlaySfx(AudioKey.Click)!;
        var second = s.Audio.PlaySfx(AudioKey.Correct)!;
        Assert.NotSame(first, second);
        // Long enough for the click to finish on the manual clock. Its source is then free, so the
        // next effect reuses it and the count stays at 2.
        s.Host.Host.RunSeconds(0.6);
        Assert.Same(first, s.Audio.PlaySfx(AudioKey.Select));
        Assert.Equal(2, s.Audio.Sources.Count);

        var loopFx = s.Audio.PlaySfx(AudioKey.Select, loop: true)!;
        s.Audio.PlayBgm(AudioKey.Bgmusic);
        // New looping music replaces the old, while the looping effect from the line above goes
        // on: looping alone does not make a sound count as music.
        s.Audio.PlayBgm(AudioKey.Victory, loop: true);
        Assert.Equal(1, s.Backend.Voices.Count(v => v.Key == "bgmusic"));
        Assert.False(s.Backend.Last("bgmusic").IsPlaying);
        Assert.True(s.Backend.Last("victory").IsPlaying && loopFx.IsPlaying);
    }

    /// <summary>
    /// Load is not called, so the clip is absent. The warning comes once for the two requests, but
    /// PlayCounts still counts both, since it records requests and not sounds heard.
    /// </summary>
    [Fact]
    public void A_missing_clip_plays_nothing_and_is_said_once()
    {
        using var s = new Setup();
        var said = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning && message.Contains("click", StringComparison.Ordinal)) said.Add(message); }
        // Written is a static event, so the handler is removed in the finally block or it would go
        // on listening during later tests.
        Log.Written += Listen;
        try
        {
            Assert.Null(s.Audio.PlaySfx(AudioKey.Click));
            Assert.Null(s.Audio.PlaySfx(AudioKey.Click));
        }
        finally { Log.Written -= Listen; }
        Assert.Single(said);
        Assert.Empty(s.Backend.Voices);
        Assert.Equal(2, s.Audio.PlayCounts[(int)AudioKey.Click]);
    }

    [Fact]
    public void Buttons_click_toggles_turned_on_select_and_a_CustomSfx_picks_its_own()
    {
        using var s = new Setup();
        s.Load();
        var button = new GameObject("Button").AddComponent<Button>();
        var custom = new GameObject("Fanfare").AddComponent<Button>();
        // The button's own choice replaces the default click instead of adding to it, as the
        // recorded voices show.
        custom.AddComponent<CustomSfx>().AudioKey = AudioKey.Victory;
        var toggle = new GameObject("Toggle").AddComponent<Toggle>();
        s.Host.Host.Step();

        button.Press();
        custom.Press();
        toggle.OnPointerClick(null!);   // on
        toggle.OnPointerClick(null!);   // off: no sound

        // Four presses give three voices, because switching the toggle off is silent.
        Assert.Equal(["click", "victory", "select"], s.Backend.Voices.Select(v => v.Key));
        Assert.All(s.Backend.Voices, v => Assert.False(v.Loop));
    }

    /// <summary>
    /// Saved data holds the key as text in KeyString, and reading that text back sets AudioKey.
    /// Renaming an AudioKey member would therefore break stored data.
    /// </summary>
    [Fact]
    public void CustomSfx_is_stored_by_the_name_of_its_key()
    {
        var fx = new CustomSfx { AudioKey = AudioKey.Lose };
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(fx, new Newtonsoft.Json.JsonSerializerSettings { ContractResolver = new FieldsOnly() });
        Assert.Contains("\"KeyString\":\"Lose\"", json, StringComparison.Ordinal);
        var back = new CustomSfx();
        Newtonsoft.Json.JsonConvert.PopulateObject("{\"KeyString\":\"Victory\"}", back);
        Assert.Equal(AudioKey.Victory, back.AudioKey);
    }

    /// <summary>
    /// Limits the output to public instance fields declared on CustomSfx itself, leaving out
    /// inherited fields and all properties, so KeyString must be a real field to appear.
    /// </summary>
    private sealed class FieldsOnly : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type objectType) =>
            [.. objectType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.DeclaringType == typeof(CustomSfx))];
    }

    /// <summary>
    /// Formatting a bool directly would give True with a capital letter, which is not valid JSON.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";
}

/// <summary>Records every voice asked for; a voice plays for its clip's length on the given clock, or until stopped.</summary>
internal sealed class RecordingBackend(Func<double> clock) : IAudioBackend
{
    public List<Voice> Voices { get; } = new();
    public string Name => "recording";

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        // Keeps the part after the last slash, so a key like "a/b/click" becomes "click". Without
        // a slash LastIndexOf gives -1, the range starts at 0 and the whole key stays. The end
        // time is fixed here, at the start of play.
        var v = new Voice(clip.Key[(clip.Key.LastIndexOf('/') + 1)..], loop, clock() + clip.Length, clock) { Volume = volume };
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// Returns the newest voice with that key and throws if there was none, so a sound that never
    /// started fails the test instead of reading as silent.
    /// </summary>
    public Voice Last(string key) => Voices.Last(v => v.Key == key);

    /// <summary>What preparing a clip waits for (at once when not set), as a device decoding music would.</summary>
    public Task? PrepareWaitsFor { get; set; }

    /// <summary>
    /// Without a task set, preparing finishes at once and loading does not wait on the backend.
    /// </summary>
    public Task Prepare(AudioClip clip) => PrepareWaitsFor ?? Task.CompletedTask;

    public void Dispose() { }

    internal sealed class Voice(string key, bool loop, double endsAt, Func<double> clock) : IAudioVoice
    {
        private bool _stopped;
        public string Key { get; } = key;
        public bool Loop { get; } = loop;
        /// <summary>
        /// Starts at the volume asked for and is then overwritten by the audio system, so a test
        /// reads the latest gain.
        /// </summary>
        public float Volume { get; set; }
        /// <summary>
        /// A looping voice ends only through Stop. A single one also ends when the clock reaches
        /// endsAt, and at that exact moment it no longer counts as playing.
        /// </summary>
        public bool IsPlaying => !_stopped && (Loop || clock() < endsAt);
        public void Stop() => _stopped = true;
    }
}
