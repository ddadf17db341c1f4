using static Furnish.SoundGen.Synth;

namespace Furnish.SoundGen;

/// <summary>
/// The background loop: 32 bars at 120 beats a minute (64 s), stereo. Every note is written modulo the loop
/// length, so the tails of the last bar ring on into the first and the end joins the start without a seam.
/// </summary>
internal static class Music
{
    private const double Bpm = 120;
    private const double Beat = 60 / Bpm;
    private const int Bars = 32;

    // I - vi - IV - V in C, one chord a bar (root, third, fifth as MIDI notes).
    private static readonly int[][] Chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];

    // Pentatonic steps the melody walks on.
    private static readonly int[] Scale = [72, 74, 76, 79, 81, 84];

    public static (float[] Left, float[] Right) Render()
    {
        var length = Samples(Bars * 4 * Beat);
        var left = new float[length];
        var right = new float[length];
        var noise = new Noise(7);
        var walk = new Noise(1234);
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            var barStart = bar * 4 * Beat;
            var section = bar / 8;

            // Pad: the chord held through the bar, soft, a little wider on the right.
            foreach (var m in chord)
                Note(left, right, barStart, 4 * Beat, NoteHz(m), 0.045, 0.4, 0.6, 0.3, 0.8, Synth.SoftTriangle);

            // Bass: root on beats one and three.
            for (var b = 0; b < 4; b += 2)
                Note(left, right, barStart + b * Beat, Beat * 1.6, NoteHz(chord[0] - 24), 0.12, 0.01, 0.25, 0.5, 0.5, Synth.Sine);

            // Marimba-like arpeggio in eighths (from the second section on).
            if (section >= 1)
                for (var e = 0; e < 8; e++)
                {
                    var m = chord[e % 3] + (e >= 4 ? 12 : 0);
                    Pluck(left, right, barStart + e * Beat / 2, NoteHz(m), 0.05, 0.18, e % 2 == 0 ? 0.35 : 0.65);
                }

            // Melody: a seeded walk on the scale, in quarter notes, quieter in the first section.
            var level = section == 0 ? 0.035 : 0.055;
            var step = 2;
            for (var q = 0; q < 4; q++)
            {
                step = Math.Clamp(step + (int)Math.Round(walk.Next() * 1.6), 0, Scale.Length - 1);
                if (q == 3 && bar % 2 == 1) continue;
                Pluck(left, right, barStart + q * Beat, NoteHz(Scale[step]), level, 0.35, 0.5);
            }

            // Light shaker on the off-beats from the third section on.
            if (section >= 2)
                for (var e = 1; e < 8; e += 2)
                    Shaker(left, right, barStart + e * Beat / 2, noise, 0.02);
        }
        return (left, right);
    }

    private static void Note(float[] l, float[] r, double start, double hold, double hz, double level, double attack,
        double release, double panLeft, double panRight, Func<double, double> wave)
    {
        var s0 = Samples(start);
        var n = Samples(hold + release);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = wave(t * hz) * Held(t, hold, attack, release) * level;
            var j = (s0 + i) % l.Length;
            l[j] += (float)(v * panLeft * 2);
            r[j] += (float)(v * panRight * 2);
        }
    }

    private static void Pluck(float[] l, float[] r, double start, double hz, double level, double decay, double pan)
    {
        var s0 = Samples(start);
        var n = Samples(decay * 6);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = (Sine(t * hz) + 0.25 * Sine(t * hz * 4) * Math.Exp(-t / (decay * 0.2))) * Synth.Pluck(t, 0.003, decay) * level;
            var j = (s0 + i) % l.Length;
            l[j] += (float)(v * (1 - pan) * 2);
            r[j] += (float)(v * pan * 2);
        }
    }

    private static void Shaker(float[] l, float[] r, double start, Noise noise, double level)
    {
        var s0 = Samples(start);
        var n = Samples(0.06);
        var lp = new LowPass(7000);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var v = lp.Next(noise.Next()) * Synth.Pluck(t, 0.004, 0.015) * level;
            var j = (s0 + i) % l.Length;
            l[j] += (float)v;
            r[j] += (float)v;
        }
    }
}
