namespace Baize.Desktop.Audio;

/// <summary>
/// Makes the match's sounds at start-up from a few damped partials and filtered noise, so the game ships
/// no sound files. Mono, 16-bit, <see cref="SampleRate"/> Hz; the same bits on every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The bank's clip names, in the order the match uses them.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["strike", "ball", "cushion", "pocket", "tray", "turn", "matchStart", "foul", "matchEnd", "clock", "clock_tick"];

    public static short[] Make(string name) => name switch
    {
        "strike" => Strike(),
        "ball" => BallClick(),
        "cushion" => Cushion(),
        "pocket" => Pocket(),
        "tray" => TrayRoll(),
        "turn" => Chime([659.25f, 880f], 0.11f, 0.5f),
        "matchStart" => Chime([523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.7f),
        "foul" => Foul(),
        "matchEnd" => Fanfare(),
        "clock" or "clock_tick" => Clock(),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A sine that starts at <paramref name="start"/> seconds and dies away with time constant <paramref name="decay"/>.</summary>
    private static void Partial(float[] b, float start, float freq, float amp, float decay, float attack = 0.001f)
    {
        var s0 = (int)(start * SampleRate);
        for (var i = s0; i < b.Length; i++)
        {
            var t = (i - s0) / (float)SampleRate;
            var env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            if (env < 1e-4f && t > attack) break;
            b[i] += amp * env * MathF.Sin(2 * MathF.PI * freq * t);
        }
    }

    /// <summary>Noise through a one-pole low-pass: <paramref name="smooth"/> near 1 is dull, near 0 is hiss.</summary>
    private static void Noise(float[] b, float start, float amp, float decay, float smooth, uint seed)
    {
        var s0 = (int)(start * SampleRate);
        var state = seed;
        var y = 0f;
        for (var i = s0; i < b.Length; i++)
        {
            var t = (i - s0) / (float)SampleRate;
            var env = MathF.Exp(-t / decay);
            if (env < 1e-4f) break;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            var white = (state / (float)uint.MaxValue) * 2 - 1;
            y = smooth * y + (1 - smooth) * white;
            b[i] += amp * env * y;
        }
    }

    private static short[] Strike()
    {
        var b = Buffer(0.16f);
        Noise(b, 0, 0.7f, 0.006f, 0.2f, 11);
        Partial(b, 0, 2300, 0.35f, 0.012f);
        Partial(b, 0, 170, 0.45f, 0.035f, 0.002f);
        return Finish(b, 0.9f);
    }

    private static short[] BallClick()
    {
        var b = Buffer(0.12f);
        Partial(b, 0, 3150, 0.5f, 0.018f);
        Partial(b, 0, 4720, 0.3f, 0.011f);
        Partial(b, 0, 1850, 0.2f, 0.025f);
        Noise(b, 0, 0.35f, 0.003f, 0.1f, 23);
        return Finish(b, 0.9f);
    }

    private static short[] Cushion()
    {
        var b = Buffer(0.22f);
        Partial(b, 0, 140, 0.6f, 0.05f, 0.003f);
        Partial(b, 0, 330, 0.3f, 0.03f, 0.002f);
        Noise(b, 0, 0.4f, 0.02f, 0.85f, 37);
        return Finish(b, 0.85f);
    }

    private static short[] Pocket()
    {
        var b = Buffer(0.6f);
        Partial(b, 0, 95, 0.7f, 0.12f, 0.004f);
        Partial(b, 0, 210, 0.3f, 0.06f, 0.003f);
        Noise(b, 0, 0.4f, 0.04f, 0.9f, 41);
        // The ball settles against the others in the pocket: a few soft knocks.
        Partial(b, 0.16f, 2400, 0.18f, 0.012f);
        Partial(b, 0.27f, 2650, 0.12f, 0.01f);
        Partial(b, 0.35f, 2500, 0.07f, 0.008f);
        return Finish(b, 0.9f);
    }

    private static short[] TrayRoll()
    {
        var b = Buffer(1.3f);
        Noise(b, 0, 0.9f, 0.9f, 0.985f, 53);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The ball rolls over the tray's ribs: a slow flutter that fades as it slows.
            b[i] *= (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * (14f - 6f * t) * t)) * MathF.Min(1f, t / 0.05f);
        }
        Partial(b, 1.15f, 2200, 0.2f, 0.015f);
        return Finish(b, 0.8f);
    }

    private static short[] Chime(ReadOnlySpan<float> notes, float step, float decay)
    {
        var b = Buffer(step * notes.Length + decay * 3);
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * step;
            Partial(b, start, notes[i], 0.5f, decay, 0.004f);
            Partial(b, start, notes[i] * 2, 0.15f, decay * 0.5f, 0.004f);
            Partial(b, start, notes[i] * 3, 0.05f, decay * 0.3f, 0.004f);
        }
        return Finish(b, 0.75f);
    }

    private static short[] Foul()
    {
        var b = Buffer(0.6f);
        foreach (var (start, freq) in new[] { (0f, 233.08f), (0.2f, 174.61f) })
        {
            var s0 = (int)(start * SampleRate);
            for (var i = s0; i < b.Length; i++)
            {
                var t = (i - s0) / (float)SampleRate;
                if (t > 0.36f) break;
                var env = MathF.Min(1, t / 0.01f) * MathF.Min(1, (0.36f - t) / 0.06f);
                // A few odd harmonics: a soft buzz rather than a harsh square.
                var w = MathF.Sin(2 * MathF.PI * freq * t) + MathF.Sin(6 * MathF.PI * freq * t) / 3 + MathF.Sin(10 * MathF.PI * freq * t) / 5;
                b[i] += 0.35f * env * w;
            }
        }
        return Finish(b, 0.7f);
    }

    private static short[] Fanfare()
    {
        var b = Buffer(2.2f);
        ReadOnlySpan<float> run = [523.25f, 659.25f, 783.99f];
        for (var i = 0; i < run.Length; i++)
        {
            Partial(b, i * 0.13f, run[i], 0.4f, 0.18f, 0.005f);
            Partial(b, i * 0.13f, run[i] * 2, 0.12f, 0.1f, 0.005f);
        }
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            Partial(b, 0.42f, f, 0.3f, 0.7f, 0.01f);
            Partial(b, 0.42f, f * 2, 0.08f, 0.4f, 0.01f);
        }
        return Finish(b, 0.8f);
    }

    private static short[] Clock()
    {
        // One tick and one tock; played on a loop while the clock runs low.
        var b = Buffer(1.0f);
        Partial(b, 0, 1600, 0.5f, 0.012f);
        Noise(b, 0, 0.2f, 0.004f, 0.3f, 61);
        Partial(b, 0.5f, 1200, 0.45f, 0.014f);
        Noise(b, 0.5f, 0.2f, 0.004f, 0.3f, 67);
        return Finish(b, 0.8f);
    }

    /// <summary>Scales to the given peak and converts to 16-bit samples.</summary>
    private static short[] Finish(float[] b, float peak)
    {
        var max = 1e-6f;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max;
        var pcm = new short[b.Length];
        // A fraction of a millisecond of fade at each end keeps the device from popping.
        var fade = SampleRate / 2000;
        for (var i = 0; i < b.Length; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, b.Length - 1 - i) / (float)fade);
            pcm[i] = (short)Math.Clamp(b[i] * k * edge * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
