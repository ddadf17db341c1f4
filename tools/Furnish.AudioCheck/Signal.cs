namespace Furnish.AudioCheck;

/// <summary>Mono signals at a reduced rate and the few measures the check needs.</summary>
internal static class Signal
{
    /// <summary>Channels averaged, then every <paramref name="factor"/> samples averaged (a crude low-pass and decimation).</summary>
    public static float[] MonoDecimated(Furnish.Engine.PcmAudio pcm, int factor)
    {
        var ch = pcm.Channels;
        var n = pcm.Frames / factor;
        var d = new float[n];
        for (var i = 0; i < n; i++)
        {
            double sum = 0;
            for (var f = 0; f < factor; f++)
                for (var c = 0; c < ch; c++) sum += pcm.Samples[(i * factor + f) * ch + c];
            d[i] = (float)(sum / (factor * ch));
        }
        return d;
    }

    /// <summary>The least-squares level of <paramref name="part"/> in <paramref name="x"/> from <paramref name="offset"/> on, and how well it explains it.</summary>
    public static (double Gain, double Correlation, int Overlap) Fit(float[] x, float[] part, int offset)
    {
        var overlap = Math.Min(x.Length - offset, part.Length);
        double xp = 0, pp = 0, xx = 0;
        for (var i = 0; i < overlap; i++)
        {
            xp += x[offset + i] * part[i];
            pp += part[i] * part[i];
            xx += x[offset + i] * x[offset + i];
        }
        return pp <= 0 || xx <= 0 ? (0, 0, Math.Max(0, overlap)) : (xp / pp, xp / Math.Sqrt(pp * xx), overlap);
    }

    /// <summary>
    /// The offset at which <paramref name="part"/>, from its start and at its best level, leaves the least of
    /// <paramref name="x"/> unexplained: the offset maximising (x·part)² / (part·part) over the overlap. Every offset
    /// with at least <paramref name="minOverlap"/> samples of overlap is tried; 0 when none matches at all.
    /// </summary>
    public static int BestOffset(float[] x, float[] part, int minOverlap)
    {
        var energy = new double[part.Length + 1];
        for (var i = 0; i < part.Length; i++) energy[i + 1] = energy[i] + part[i] * part[i];
        var (best, bestScore) = (0, 0.0);
        for (var k = 0; k + minOverlap <= x.Length; k++)
        {
            var overlap = Math.Min(x.Length - k, part.Length);
            var pp = energy[overlap];
            var xp = Dot(x.AsSpan(k, overlap), part.AsSpan(0, overlap));
            if (pp <= 0 || xp <= 0) continue;
            var score = xp * xp / pp;
            if (score > bestScore) (best, bestScore) = (k, score);
        }
        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var lanes = System.Numerics.Vector<float>.Count;
        var sum = System.Numerics.Vector<float>.Zero;
        var i = 0;
        for (; i + lanes <= a.Length; i += lanes)
            sum += new System.Numerics.Vector<float>(a.Slice(i, lanes)) * new System.Numerics.Vector<float>(b.Slice(i, lanes));
        double total = System.Numerics.Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Normalised cross-correlation of <paramref name="pattern"/> against every position of <paramref name="x"/>.</summary>
    public static float[] Ncc(float[] x, float[] pattern, int firstLag = 0, int lastLag = int.MaxValue)
    {
        var l = pattern.Length;
        var lags = Math.Min(lastLag, x.Length - l);
        var result = new float[Math.Max(0, lags + 1)];
        if (lags < firstLag) return result;
        double pe = 0;
        foreach (var v in pattern) pe += v * v;
        var pn = Math.Sqrt(pe);
        // Running energy of the window of x.
        double we = 0;
        for (var i = firstLag; i < firstLag + l; i++) we += x[i] * x[i];
        for (var k = firstLag; k <= lags; k++)
        {
            if (k > firstLag) we += x[k + l - 1] * x[k + l - 1] - x[k - 1] * x[k - 1];
            double dot = 0;
            for (var i = 0; i < l; i++) dot += x[k + i] * pattern[i];
            var norm = pn * Math.Sqrt(Math.Max(we, 1e-12));
            result[k] = (float)(dot / norm);
        }
        return result;
    }

    /// <summary>Local maxima above the threshold, at least <paramref name="minGap"/> positions apart (the higher wins).</summary>
    public static List<int> Peaks(float[] score, float threshold, int minGap)
    {
        var found = new List<int>();
        for (var k = 0; k < score.Length; k++)
        {
            if (score[k] < threshold) continue;
            if (found.Count > 0 && k - found[^1] < minGap)
            {
                if (score[k] > score[found[^1]]) found[^1] = k;
                continue;
            }
            found.Add(k);
        }
        return found;
    }
}
