namespace Furnish.SoundGen;

/// <summary>Small building blocks: oscillators, envelopes, a filter and a seeded noise source.</summary>
internal static class Synth
{
    public const int Rate = 48000;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    /// <summary>A band-limited-enough triangle: the first odd harmonics with alternating signs.</summary>
    public static double SoftTriangle(double phase) =>
        (Math.Sin(2 * Math.PI * phase) - Math.Sin(6 * Math.PI * phase) / 9 + Math.Sin(10 * Math.PI * phase) / 25) * 0.81;

    /// <summary>A brassy tone: a few saw harmonics, rolled off.</summary>
    public static double Brass(double phase)
    {
        var s = 0.0;
        for (var k = 1; k <= 6; k++) s += Math.Sin(2 * Math.PI * k * phase) / (k * k * 0.6 + 0.4);
        return s * 0.55;
    }

    /// <summary>Attack then exponential decay; time in seconds.</summary>
    public static double Pluck(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold and release (a note of a held length).</summary>
    public static double Held(double t, double length, double attack, double release)
    {
        if (t < 0 || t > length + release) return 0;
        if (t < attack) return t / attack;
        if (t <= length) return 1;
        return 1 - (t - length) / release;
    }

    public static double NoteHz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Scales the buffer so its peak is the given level.</summary>
    public static void Normalize(float[] data, double peak)
    {
        var max = 0f;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var k = (float)(peak / max);
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Short linear fades so a clip starts and ends at zero (no click).</summary>
    public static void FadeEdges(float[] data, double inSeconds, double outSeconds)
    {
        var a = Math.Min(data.Length, Samples(inSeconds));
        for (var i = 0; i < a; i++) data[i] *= i / (float)a;
        var b = Math.Min(data.Length, Samples(outSeconds));
        for (var i = 0; i < b; i++) data[data.Length - 1 - i] *= i / (float)b;
    }
}

/// <summary>A repeatable noise source (xorshift), so the generated files are the same on every run.</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>One-pole low-pass, enough to take the edge off noise.</summary>
internal sealed class LowPass(double cutoffHz)
{
    private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Synth.Rate);
    private double _y;

    public double Next(double x) => _y += _a * (x - _y);
}
