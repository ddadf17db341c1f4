using System.Diagnostics;
using Furnish.SoundGen;

// Writes every sound of the game into the folder given (content/audio): the effects as 16-bit WAV, the music
// as Ogg Vorbis (encoded by SoX's `sox`, Debian package "sox" with libsox-fmt-all or libsox-fmt-ogg).
// The same input gives the same files, so a re-run only changes what a recipe changed.
var folder = args.Length == 1 ? args[0] : null;
if (folder is null)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Furnish.SoundGen -- content/audio");
    return 2;
}
Directory.CreateDirectory(folder);

var effects = new (string Name, Func<float[]> Make)[]
{
    ("click", Effects.Click), ("select", Effects.Select), ("correct", Effects.Correct),
    ("victory", Effects.Victory), ("lose", Effects.Lose),
};
foreach (var (name, make) in effects)
{
    var path = Path.Combine(folder, name + ".wav");
    Wav.Write(path, [make()]);
    Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
}

var (left, right) = Music.Render();
Synth.Normalize(left, 1);
var peak = Math.Max(left.Max(Math.Abs), right.Max(Math.Abs));
for (var i = 0; i < left.Length; i++) { left[i] *= 0.4f / peak; right[i] *= 0.4f / peak; }
var pcm = Path.Combine(Path.GetTempPath(), $"furnish-bgmusic-{Environment.ProcessId}.wav");
var ogg = Path.Combine(folder, "bgmusic.ogg");
try
{
    Wav.Write(pcm, [left, right]);
    var sox = new ProcessStartInfo("sox") { RedirectStandardError = true };
    foreach (var a in new[] { "-D", pcm, "-C", "2", ogg }) sox.ArgumentList.Add(a);
    using var p = Process.Start(sox) ?? throw new InvalidOperationException("sox did not start");
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        Console.Error.WriteLine($"sox failed ({p.ExitCode}): {err}");
        return 1;
    }
}
finally { File.Delete(pcm); }
Console.WriteLine($"{ogg}: {new FileInfo(ogg).Length} bytes, {left.Length / (double)Synth.Rate:0.00} s");
return 0;

/// <summary>Plain 16-bit PCM WAV, channels interleaved.</summary>
internal static class Wav
{
    public static void Write(string path, float[][] channels)
    {
        var frames = channels[0].Length;
        var ch = channels.Length;
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = frames * ch * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(Synth.Rate);
        w.Write(Synth.Rate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (var i = 0; i < frames; i++)
            foreach (var c in channels)
                w.Write((short)Math.Clamp(Math.Round(c[i] * short.MaxValue), short.MinValue, short.MaxValue));
    }
}
