/*
 * Synthesises the game's short sounds as sample arrays. Each recipe sums oscillators, some with
 * filtered noise, under envelopes one sample at a time, then passes the buffer to Finish for its
 * level and edge fades. Phases are counted in cycles, so a steady tone is time times frequency,
 * while a gliding one adds f / Rate per sample.
 */
using static Furnish.SoundGen.Synth;

namespace Furnish.SoundGen;

/// <summary>The short sounds of the game, one recipe each (mono, 48 kHz).</summary>
internal static class Effects
{
    /// <summary>Item pop and UI button: a short round pop that falls in pitch.</summary>
    public static float[] Click()
    {
        var n = Samples(0.09);
        var d = new float[n];
        var noise = new Noise(11);
        var lp = new LowPass(3000);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // Falls from 1000 Hz towards 520 Hz; after 15 ms it is at about 697 Hz.
            var f = 520 + 480 * Math.Exp(-t / 0.015);
            // Summed step by step because multiplying t by a changing f would also shift the
            // cycles already played and bend the pitch wrongly.
            phase += f / Rate;
            var body = Sine(phase) * Pluck(t, 0.002, 0.025);
            var tick = lp.Next(noise.Next()) * Pluck(t, 0.0005, 0.004);
            d[i] = (float)(body + tick * 0.8);
        }
        return Finish(d, 0.7);
    }

    /// <summary>Pick-up (drag start) and toggles: a quick rising blip.</summary>
    public static float[] Select()
    {
        var n = Samples(0.12);
        var d = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // Climbs in a straight line from 600 Hz to 1300 Hz, passing 950 Hz halfway.
            var f = 600 + 700 * (t / 0.12);
            phase += f / Rate;
            d[i] = (float)(SoftTriangle(phase) * Pluck(t, 0.008, 0.045));
        }
        return Finish(d, 0.55);
    }

    /// <summary>Snap into place: a wooden knock under a bright two-note bell.</summary>
    public static float[] Correct()
    {
        var n = Samples(0.45);
        var d = new float[n];
        var noise = new Noise(23);
        var lp = new LowPass(1800);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var knock = (lp.Next(noise.Next()) * 0.6 + Sine(t * 180)) * Pluck(t, 0.001, 0.012);
            // The second note enters 70 ms after the first; until then its time is negative and
            // Bell returns 0.
            var bell = Bell(t, NoteHz(84), 0.12) + Bell(t - 0.07, NoteHz(91), 0.16);
            d[i] = (float)(knock * 0.8 + bell);
        }
        return Finish(d, 0.8);
    }

    /// <summary>Win fanfare: a rising arpeggio and a held major chord.</summary>
    public static float[] Victory()
    {
        var n = Samples(1.9);
        var d = new float[n];
        int[] arpeggio = [72, 76, 79, 84];
        int[] chord = [72, 76, 79, 84];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var s = 0.0;
            for (var k = 0; k < arpeggio.Length; k++)
            {
                // Notes start at 0, 0.13, 0.26 and 0.39 s, ahead of the chord at 0.55 s. Earlier
                // times reach Held as negatives, so the spacing relies on it being silent there.
                var start = k * 0.13;
                s += Brass((t - start) * NoteHz(arpeggio[k])) * Held(t - start, 0.1, 0.01, 0.06) * 0.5;
            }
            foreach (var m in chord)
                s += Brass((t - 0.55) * NoteHz(m) * (1 + 0.003 * Sine(t * 5.5))) * Held(t - 0.55, 0.9, 0.03, 0.4) * 0.28;
            d[i] = (float)s;
        }
        return Finish(d, 0.8);
    }

    /// <summary>Lose: a sagging four-note fall, the last note wobbling away.</summary>
    public static float[] Lose()
    {
        var n = Samples(1.8);
        var d = new float[n];
        int[] notes = [67, 66, 65, 64];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // The cap lets the last note run from 0.9 s to the end: at 1.5 s the division gives 5,
            // k stays 3 and local is 0.6.
            var k = Math.Min(3, (int)(t / 0.3));
            var local = t - k * 0.3;
            // The wobble grows to its full 2% over half a second. The bend below would reach -4%
            // after 1.2 s, but the note has only 0.9 s, so it ends near -3%.
            var vibrato = k == 3 ? 0.02 * Sine(local * 6) * Math.Min(1, local * 2) : 0;
            var bend = k == 3 ? -0.04 * Math.Min(1, local / 1.2) : 0;
            // The phase carries on from note to note, so the waveform does not jump where the
            // pitch changes.
            phase += NoteHz(notes[k]) * (1 + vibrato + bend) / Rate;
            var env = k < 3 ? Held(local, 0.24, 0.015, 0.05) : Held(local, 1.0, 0.015, 0.45);
            d[i] = (float)(Brass(phase) * env);
        }
        return Finish(d, 0.55);
    }

    /// <summary>
    /// The overtones at 2.76 and 5.4 times hz are not whole multiples, which gives the metallic
    /// ring, and their extra decay makes them die before the fundamental.
    /// </summary>
    private static double Bell(double t, double hz, double decay)
    {
        if (t < 0) return 0;
        var env = Pluck(t, 0.002, decay);
        return (Sine(t * hz) + 0.35 * Sine(t * hz * 2.76) * Math.Exp(-t / (decay * 0.5)) + 0.15 * Sine(t * hz * 5.4) * Math.Exp(-t / (decay * 0.3))) * env * 0.6;
    }

    /// <summary>
    /// Changes the array in place and returns the same one. The fades come after the levelling so
    /// that they shape the final samples.
    /// </summary>
    private static float[] Finish(float[] d, double peak)
    {
        Normalize(d, peak);
        FadeEdges(d, 0.0005, 0.01);
        return d;
    }
}
