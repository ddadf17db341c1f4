using System.Globalization;
using Furnish.AudioCheck;
using Furnish.Engine;

// Checks a recording of a played stage against the game's own clips:
//   sound on  (--snaps N): the music is found under the recording, and the snap sound N times;
//   sound off (--silent):  nothing at all was heard.
// Exit 0 when the recording is as expected, 1 when not, 2 on bad arguments.
const int Decimation = 4;
string? recording = null, content = null;
int? snaps = null;
var silent = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--recording" when i + 1 < args.Length: recording = args[++i]; break;
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--snaps" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n): snaps = n; i++; break;
        case "--silent": silent = true; break;
        default:
            Console.Error.WriteLine($"audio check: unknown or incomplete option '{args[i]}'");
            return 2;
    }
}
if (recording is null || (!silent && (content is null || snaps is null)))
{
    Console.Error.WriteLine("usage: --recording FILE.wav (--silent | --content DIR --snaps N)");
    return 2;
}

var rec = AudioDecoder.DecodeFile(recording);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"recording: {rec.Seconds:0.00} s, {rec.SampleRate} Hz, {rec.Channels} channels, peak {Signal.Peak(rec.Samples):0.0000}, RMS {Signal.Rms(rec.Samples):0.0000}"));
if (rec.Seconds < 0.5)
{
    Console.Error.WriteLine("audio check: the recording is shorter than half a second");
    return 1;
}

if (silent)
{
    var peak = Signal.Peak(rec.Samples);
    var ok = peak < 1e-4f;
    Console.WriteLine(ok ? "silent as it should be" : string.Create(inv, $"audio check: expected silence, heard a peak of {peak:0.0000}"));
    return ok ? 0 : 1;
}

var rate = rec.SampleRate / (double)Decimation;
var x = Signal.MonoDecimated(rec, Decimation);
PcmAudio Clip(string name) => AudioDecoder.DecodeFile(Directory.EnumerateFiles(Path.Combine(content!, "audio"), name + ".*").Single());
var failures = new List<string>();

// Music: find where the loop's start sits in the recording, fit its level and take it out. Effects may sound
// before the music starts and over it, so the start is the offset where the loop explains the recording best
// (least energy left once it is taken out), every offset tried.
var music = Signal.MonoDecimated(Clip("bgmusic"), Decimation);
var offset = Signal.BestOffset(x, music, (int)(0.5 * rate));
var (gain, correlation, overlap) = Signal.Fit(x, music, offset);
double mm = 0;
for (var i = 0; i < overlap; i++) mm += music[i] * music[i];
// Zeros after the end, so a sound cut off by the end of the recording is still found.
var residual = new float[x.Length + (int)rate];
x.CopyTo(residual, 0);
for (var i = 0; i < overlap; i++) residual[offset + i] -= (float)(gain * music[i]);
var musicRms = gain * Math.Sqrt(mm / overlap);
Console.WriteLine(string.Create(inv, $"music: starts at {offset / rate:0.000} s, level {gain:0.000} (RMS {musicRms:0.0000}), correlation with the loop {correlation:0.000} over {overlap / rate:0.00} s"));
// Played once and without a break the loop fits at its full level (0.97-1.0 here); a dropout or a second start
// splits it over two offsets, and its level at the best one falls to about 0.75.
if (correlation < 0.5 || gain < 0.9 || musicRms < 0.005) failures.Add("the music is not under the recording at its level");

// Effects: every place where a clip's waveform stands out of what is left.
var snapTimes = new List<double>();
var firstEffect = double.PositiveInfinity;
foreach (var name in new[] { "click", "select", "correct" })
{
    var clip = Signal.MonoDecimated(Clip(name), Decimation);
    var score = Signal.Ncc(residual, clip);
    var hits = Signal.Peaks(score, 0.6f, Math.Max(1, clip.Length / 2));
    var times = hits.Select(k => k / rate).ToList();
    if (name == "correct") snapTimes = times;
    if (times.Count > 0) firstEffect = Math.Min(firstEffect, times[0]);
    Console.WriteLine($"{name}: {hits.Count} found at " + string.Join(" ", hits.Select(k => string.Create(inv, $"{k / rate:0.00}s ({score[k]:0.00})"))));
}
if (snapTimes.Count != snaps) failures.Add($"expected {snaps} snaps, found {snapTimes.Count}");
// The music is asked for before the stage opens, so it must be heard before the first tap on the box.
if (offset / rate > firstEffect) failures.Add(string.Create(inv, $"the music starts at {offset / rate:0.000} s, after the first effect at {firstEffect:0.00} s"));

// The snaps must also be peaks of the recording: louder than the music around them.
foreach (var t in snapTimes)
{
    var at = (int)(t * rate);
    var snapRms = Signal.Rms(x.AsSpan(at, Math.Min((int)(0.1 * rate), x.Length - at)));
    Console.WriteLine(string.Create(inv, $"snap at {t:0.00} s: RMS {snapRms:0.0000} over the music's {musicRms:0.0000}"));
    if (snapRms < musicRms * 1.5) failures.Add(string.Create(inv, $"the snap at {t:0.00} s (RMS {snapRms:0.0000}) does not stand out of the music"));
}

foreach (var f in failures) Console.Error.WriteLine("audio check: " + f);
Console.WriteLine(failures.Count == 0 ? "heard as it should be" : "audio check FAILED");
return failures.Count == 0 ? 0 : 1;
