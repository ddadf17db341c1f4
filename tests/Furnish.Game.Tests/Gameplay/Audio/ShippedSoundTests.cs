/*
 * Guards the game's audio content by reading the real asset database and checking the decoded
 * samples. The rows of Clips feed the length and loudness theory, and a separate fact ties those
 * same rows to the AudioKey enum, so a new key needs both a labelled clip and a row. Decode finds
 * a clip by its short name, and Level reduces samples to a peak and an RMS that are compared with
 * the two floors.
 */
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Gameplay.Audio;

/// <summary>Every sound the game ships decodes, has a sensible length, is audible, and the music loops without a seam.</summary>
public class ShippedSoundTests
{
    private const float PeakFloor = 0.1f;   // -20 dBFS
    private const float RmsFloor = 0.01f;   // -40 dBFS

    private static readonly AssetDatabase Content = new(GameTestHost.ContentDir);

    public static TheoryData<string, double, double> Clips() => new()
    {
        { "bgmusic", 60, 180 },
        { "click", 0.03, 0.5 },
        { "correct", 0.1, 1.0 },
        { "lose", 0.5, 4.0 },
        { "select", 0.03, 0.5 },
        { "victory", 0.5, 4.0 },
    };

    [Fact]
    public void Every_sound_key_has_a_clip_under_the_audio_label()
    {
        // Keeps the part after the last slash, so "x/click" becomes "click"; without a slash
        // LastIndexOf gives -1 and the whole key stays.
        var labelled = Content.KeysWithLabel("audio").Select(k => k[(k.LastIndexOf('/') + 1)..]).ToHashSet();
        var keys = Enum.GetValues<AnR.AudioKey>().Select(k => AnR.GetKey(k)).ToList();
        Assert.All(keys, k => Assert.Contains(k, labelled));
        Assert.Equal(keys.Order(), Clips().Select(row => (string)row[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_decodes_to_an_audible_sound_of_its_length(string name, double minSeconds, double maxSeconds)
    {
        var pcm = Decode(name);
        Assert.InRange(pcm.Seconds, minSeconds, maxSeconds);
        var (peak, rms) = Level(pcm.Samples);
        Assert.True(peak >= PeakFloor, $"{name}: peak {peak:0.000} is below {PeakFloor}");
        Assert.True(rms >= RmsFloor, $"{name}: RMS {rms:0.0000} is below {RmsFloor}");
        Assert.True(peak <= 1.0f, $"{name}: peak {peak:0.000} clips");
    }

    [Fact]
    public void Music_loop_end_joins_its_start_without_a_jump()
    {
        var pcm = Decode("bgmusic");
        var ch = pcm.Channels;
        var s = pcm.Samples;
        var frames = pcm.Frames;
        for (var c = 0; c < ch; c++)
        {
            // The step across the seam must look like any step inside the music.
            var steps = new float[frames - 1];
            // Samples are interleaved, so the same channel's next sample lies ch places on: in
            // stereo, channel 1 of frame 3 is s[7].
            for (var i = 0; i < frames - 1; i++) steps[i] = MathF.Abs(s[(i + 1) * ch + c] - s[i * ch + c]);
            Array.Sort(steps);
            // Taking the 99.9th percentile instead of the maximum keeps a few sharp attacks from
            // hiding a bad seam: of 1,000,000 sorted steps, index 999,000 is used.
            var typical = steps[(int)(steps.Length * 0.999)];
            var seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= typical, $"channel {c}: the seam jumps {seam:0.0000}, steps inside stay below {typical:0.0000}");
        }
        // And neither side of the seam fades out: the last and first 50 ms are about as loud as each other.
        var window = pcm.SampleRate / 20 * ch;
        // Dividing before multiplying by ch keeps the window on whole frames: 44,100 Hz stereo
        // gives 2,205 frames, or 4,410 samples.
        var (_, endRms) = Level(s.AsSpan(s.Length - window));
        var (_, startRms) = Level(s.AsSpan(0, window));
        Assert.True(endRms >= RmsFloor && startRms >= RmsFloor, $"seam is quiet: end {endRms:0.0000}, start {startRms:0.0000}");
        Assert.InRange(endRms / startRms, 0.4, 2.5);
    }

    /// <summary>
    /// Single throws unless exactly one key matches, and the leading slash stops a longer name with
    /// the same ending from matching.
    /// </summary>
    private static PcmAudio Decode(string name) =>
        AudioDecoder.DecodeFile(Content.PathOf(Content.KeysWithLabel("audio").Single(k => k.EndsWith("/" + name, StringComparison.Ordinal))));

    private static (float Peak, float Rms) Level(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        double sum = 0;
        foreach (var v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        // The lower limit of 1 turns an empty span into an RMS of 0 instead of NaN.
        return (peak, (float)Math.Sqrt(sum / Math.Max(1, samples.Length)));
    }
}
