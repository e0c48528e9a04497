namespace Moxaro.ContentBuild.Sounds;

/// <summary>Timbres of <see cref="Synth.Note"/>.</summary>
public enum Timbre
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A mellow tone of odd harmonics falling off fast.</summary>
    Triangle,
    /// <summary>A hollow, reedy tone of odd harmonics.</summary>
    Square,
    /// <summary>A bright tone of every harmonic, rounded off at the top.</summary>
    Saw,
    /// <summary>A struck, metallic tone (frequency modulation with a fading index).</summary>
    Bell,
    /// <summary>A wooden mallet tone (frequency modulation at an even ratio).</summary>
    Mallet,
    /// <summary>A plucked string: every harmonic, the high ones dying first.</summary>
    Pluck,
}

/// <summary>The shape of a note's loudness: a rise, a fall to a held level, and a release after the note ends.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound: a short rise and a fall with the given time constant, nothing held.</summary>
    public static Envelope Perc(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>A held sound with soft edges.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0f, 1f, release);

    /// <summary>True for a struck sound, which rings out by its decay whatever the note's length.</summary>
    public bool IsPerc => Sustain <= 0 && Release <= 0 && Decay > 0;

    /// <summary>The loudness at a time after the start of a note that lasts <paramref name="duration"/> seconds.</summary>
    public float At(double t, double duration)
    {
        if (t < 0) return 0f;
        double level;
        if (t < Attack) level = t / Attack * (t / Attack) * (3 - 2 * t / Attack);
        else if (Decay <= 0) level = Sustain > 0 ? Sustain : 1;
        else level = Sustain + (1 - Sustain) * Math.Exp(-(t - Attack) / Decay);
        if (!IsPerc && t > duration)
        {
            if (Release <= 0) return 0f;
            var r = (t - duration) / Release;
            if (r >= 1) return 0f;
            level *= 1 - r * r * (3 - 2 * r);
        }
        return (float)level;
    }

    /// <summary>How long after its start the note can still be heard (a struck one until about -55 dB).</summary>
    public double Tail(double duration) => IsPerc ? Attack + Decay * 6.3 : duration + Release;
}

/// <summary>A mono buffer at 44.1 kHz and the tones, noises and effects written into it; every random choice comes from a seed, so the same recipe gives the same samples.</summary>
public sealed class Synth
{
    /// <summary>Samples per second.</summary>
    public const int Rate = 44100;

    private uint _noise;

    /// <summary>A silent buffer of the given length; the seed drives every noise.</summary>
    public Synth(double seconds, uint seed)
    {
        Samples = new float[(int)Math.Ceiling(seconds * Rate)];
        _noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>The samples, nominally in -1..1 until normalised.</summary>
    public float[] Samples { get; private set; }

    /// <summary>The length in seconds.</summary>
    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A random number in -1..1 from the buffer's own generator.</summary>
    public float Random()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Adds a tone; with <paramref name="glideTo"/> its pitch slides there (evenly in pitch) over the note; vibrato wobbles it.</summary>
    public void Note(double start, double duration, double freq, float amp, Timbre timbre, Envelope env,
        double glideTo = 0, double vibratoHz = 0, double vibratoCents = 0, double brightness = 1)
    {
        var first = (int)(start * Rate);
        var count = (int)(env.Tail(duration) * Rate);
        var held = (int)(Math.Max(duration, 1e-3) * Rate);
        var glide = glideTo > 0 ? Math.Pow(glideTo / freq, 1.0 / held) : 1.0;
        var f = freq;
        double phase = 0, modPhase = 0;

        // Harmonic weights by partial (index 0 is the fundamental); a pluck's partials fade by per-sample factors.
        var weights = new double[8];
        var decays = new double[8];
        var partials = 1;
        double index = 0, indexDecay = 1, modRatio = 0;
        switch (timbre)
        {
            case Timbre.Triangle:
                partials = 7;
                weights[0] = 0.8;
                weights[2] = -0.8 / 9;
                weights[4] = 0.8 / 25;
                weights[6] = -0.8 / 49;
                break;
            case Timbre.Square:
                partials = 8;
                for (var k = 1; k <= 8; k += 2) weights[k - 1] = 0.6 / k;
                break;
            case Timbre.Saw:
                partials = 8;
                for (var k = 1; k <= 8; k++) weights[k - 1] = 0.55 / k;
                break;
            case Timbre.Pluck:
                partials = 8;
                for (var k = 1; k <= 8; k++)
                {
                    weights[k - 1] = 0.7 / k;
                    decays[k - 1] = Math.Exp(-3 * brightness * Math.Pow(k, 0.9) / Rate);
                }
                break;
            case Timbre.Bell:
                index = 2.2 * brightness;
                indexDecay = Math.Exp(-1 / (0.35 * Rate));
                modRatio = 3.5;
                break;
            case Timbre.Mallet:
                index = 1.6 * brightness;
                indexDecay = Math.Exp(-1 / (0.08 * Rate));
                modRatio = 4;
                break;
        }
        if (timbre is Timbre.Square or Timbre.Saw)
        {
            // Darker tones keep fewer partials.
            var keep = (int)Math.Clamp(Math.Round(partials * brightness), 1, partials);
            for (var k = keep; k < partials; k++) weights[k] = 0;
        }
        if (timbre is Timbre.Bell or Timbre.Mallet)
        {
            // Sidebands reach about (index + 1) modulator frequencies above the carrier; high notes get a smaller index so none folds back.
            var top = Math.Max(f, glideTo);
            index = Math.Min(index, Math.Max(0, (Rate * 0.4 - top) / (top * modRatio) - 1));
        }
        // No partial near the Nyquist frequency, so nothing folds back as a whistle.
        for (var k = 0; k < partials; k++)
        {
            if ((k + 1) * Math.Max(f, glideTo) > Rate * 0.4) weights[k] = 0;
        }

        var level = new EnvelopeCursor(env, duration);
        var fm = timbre is Timbre.Bell or Timbre.Mallet;
        // Harmonic timbres turn a unit phasor by a fixed step instead of calling sine and cosine per sample.
        double re = 1, im = 0, stepRe = 1, stepIm = 0, stepFor = -1;
        for (var i = 0; i < count; i++)
        {
            var e = level.Next();
            var at = first + i;
            if (at >= Samples.Length) break;
            if (i < held) f *= glide;
            var fi = f;
            if (vibratoHz > 0)
            {
                var t = (double)i / Rate;
                fi *= Math.Pow(2, vibratoCents / 1200 * Math.Sin(2 * Math.PI * vibratoHz * t) * Math.Min(1, t / 0.15));
            }
            double wave;
            if (fm)
            {
                // The modulator keeps its own phase: at a ratio like 3.5 it does not return to zero with the carrier.
                phase += fi / Rate;
                if (phase >= 1) phase -= Math.Floor(phase);
                modPhase += fi * modRatio / Rate;
                if (modPhase >= 1) modPhase -= Math.Floor(modPhase);
                wave = Math.Sin(2 * Math.PI * phase + index * Math.Sin(2 * Math.PI * modPhase));
                index *= indexDecay;
            }
            else
            {
                if (fi != stepFor)
                {
                    stepFor = fi;
                    var d = 2 * Math.PI * fi / Rate;
                    stepRe = Math.Cos(d);
                    stepIm = Math.Sin(d);
                }
                var nr = re * stepRe - im * stepIm;
                im = im * stepRe + re * stepIm;
                re = nr;
                if ((i & 1023) == 0)
                {
                    var norm = 1 / Math.Sqrt(re * re + im * im);
                    re *= norm;
                    im *= norm;
                }
                wave = timbre == Timbre.Sine ? im : HarmonicSum(im, re, weights, partials);
                if (timbre == Timbre.Pluck)
                {
                    for (var k = 0; k < partials; k++) weights[k] *= decays[k];
                }
            }
            if (at >= 0) Samples[at] += (float)(amp * e * wave);
        }
    }

    // Sum of w[k] sin((k + 1) x) from sin x and cos x by the Chebyshev recurrence.
    private static double HarmonicSum(double sin, double cos, double[] w, int partials)
    {
        var s1 = sin;
        var c2 = 2 * cos;
        double s0 = 0, sum = w[0] * s1;
        for (var k = 1; k < partials; k++)
        {
            var s2 = c2 * s1 - s0;
            sum += w[k] * s2;
            s0 = s1;
            s1 = s2;
        }
        return sum;
    }

    /// <summary>Walks an envelope sample by sample with multiplications instead of an exponential per sample.</summary>
    private struct EnvelopeCursor
    {
        private readonly Envelope _env;
        private readonly int _attack;
        private readonly int _held;
        private readonly int _release;
        private readonly double _decayStep;
        private double _decay;
        private double _last;
        private int _i;

        public EnvelopeCursor(Envelope env, double duration)
        {
            _env = env;
            _attack = (int)(env.Attack * Rate);
            _held = env.IsPerc ? int.MaxValue : (int)(duration * Rate);
            _release = (int)(env.Release * Rate);
            _decayStep = env.Decay > 0 ? Math.Exp(-1 / (env.Decay * Rate)) : 1;
            _decay = 1;
            _last = 0;
            _i = 0;
        }

        public double Next()
        {
            var i = _i++;
            double level;
            if (i < _attack) level = Smooth((double)i / _attack);
            else if (_env.Decay <= 0) level = _env.Sustain > 0 ? _env.Sustain : 1;
            else
            {
                level = _env.Sustain + (1 - _env.Sustain) * _decay;
                _decay *= _decayStep;
            }
            if (i < _held)
            {
                _last = level;
                return level;
            }
            if (_release <= 0) return 0;
            var r = (double)(i - _held) / _release;
            return r >= 1 ? 0 : _last * (1 - Smooth(r));
        }

        // A smooth edge, flat at both ends, without a trigonometric call.
        private static double Smooth(double x) => x * x * (3 - 2 * x);
    }

    /// <summary>Adds noise through a low-pass whose cutoff slides from one frequency to another, optionally followed by a high-pass.</summary>
    public void Noise(double start, double duration, float amp, Envelope env, double cutoffFrom, double cutoffTo, double highPass = 0)
    {
        var first = (int)(start * Rate);
        var count = (int)(env.Tail(duration) * Rate);
        double low = 0, lowPrev = 0, high = 0;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at < 0) continue;
            if (at >= Samples.Length) break;
            var t = (double)i / Rate;
            var cutoff = cutoffFrom * Math.Pow(cutoffTo / cutoffFrom, Math.Min(1, t / Math.Max(duration, 1e-3)));
            var a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            low += a * (Random() - low);
            var y = low;
            if (highPass > 0)
            {
                var b = Math.Exp(-2 * Math.PI * highPass / Rate);
                high = b * (high + low - lowPrev);
                lowPrev = low;
                y = high;
            }
            Samples[at] += (float)(amp * env.At(t, duration) * y);
        }
    }

    /// <summary>A drum kick: a sine that drops in pitch, with a soft click on top.</summary>
    public void Kick(double start, float amp)
    {
        var first = (int)(start * Rate);
        double phase = 0;
        for (var i = 0; i < (int)(0.35 * Rate); i++)
        {
            var at = first + i;
            if (at >= Samples.Length) break;
            var t = (double)i / Rate;
            var f = 45 + 85 * Math.Exp(-t / 0.03);
            phase += f / Rate;
            var e = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.09);
            Samples[at] += (float)(amp * e * Math.Sin(2 * Math.PI * phase));
        }
        Noise(start, 0.01, amp * 0.15f, Envelope.Perc(0.0005f, 0.004f), 5000, 2000);
    }

    /// <summary>A closed hi-hat tick.</summary>
    public void Hat(double start, float amp) => Noise(start, 0.05, amp, Envelope.Perc(0.001f, 0.018f), 16000, 12000, highPass: 7000);

    /// <summary>A soft hand clap or snare.</summary>
    public void Clap(double start, float amp)
    {
        Noise(start, 0.2, amp, Envelope.Perc(0.002f, 0.06f), 5000, 2500, highPass: 900);
        Note(start, 0.12, 190, amp * 0.25f, Timbre.Sine, Envelope.Perc(0.001f, 0.04f));
    }

    /// <summary>A fading repeat of everything so far, each repeat darker than the last.</summary>
    public void Echo(double delay, float feedback, float mix, double damping = 0.3)
    {
        var d = (int)(delay * Rate);
        var wet = new float[Samples.Length];
        double lp = 0;
        for (var i = d; i < Samples.Length; i++)
        {
            var input = Samples[i - d] + wet[i - d] * feedback;
            lp += (1 - damping) * (input - lp);
            wet[i] = (float)lp;
        }
        for (var i = 0; i < Samples.Length; i++) Samples[i] += wet[i] * mix;
    }

    /// <summary>A small room: parallel damped combs into two all-passes, mixed under the dry sound.</summary>
    public void Room(float mix, float size = 0.78f)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] allPasses = { 556, 441 };
        var wet = new float[Samples.Length];
        foreach (var length in combs)
        {
            var line = new float[length];
            var pos = 0;
            float store = 0;
            for (var i = 0; i < Samples.Length; i++)
            {
                var y = line[pos];
                store = y * 0.8f + store * 0.2f;
                line[pos] = Samples[i] * 0.25f + store * size;
                pos = (pos + 1) % length;
                wet[i] += y;
            }
        }
        foreach (var length in allPasses)
        {
            var line = new float[length];
            var pos = 0;
            for (var i = 0; i < wet.Length; i++)
            {
                var buffered = line[pos];
                var output = buffered - wet[i];
                line[pos] = wet[i] + buffered * 0.5f;
                pos = (pos + 1) % length;
                wet[i] = output;
            }
        }
        for (var i = 0; i < Samples.Length; i++) Samples[i] += wet[i] * mix;
    }

    /// <summary>Folds everything after <paramref name="loopSeconds"/> back onto the start and cuts there, so the loop joins without a seam.</summary>
    public void FoldLoop(double loopSeconds)
    {
        var length = (int)Math.Round(loopSeconds * Rate);
        if (length >= Samples.Length) return;
        var s = Samples;
        for (var i = length; i < s.Length; i++) s[i % length] += s[i];
        Array.Resize(ref s, length);
        Samples = s;
    }

    /// <summary>Fades the first and last milliseconds, so a one-shot starts and ends at silence.</summary>
    public void FadeEdges(double inSeconds = 0.001, double outSeconds = 0.01)
    {
        var n = Math.Min(Samples.Length / 2, (int)(inSeconds * Rate));
        for (var i = 0; i < n; i++) Samples[i] *= (float)i / n;
        var m = Math.Min(Samples.Length / 2, (int)(outSeconds * Rate));
        for (var i = 0; i < m; i++) Samples[Samples.Length - 1 - i] *= (float)i / m;
    }

    /// <summary>Cuts trailing silence below about -66 dB, keeping a short margin.</summary>
    public void TrimTail()
    {
        var peak = Samples.Length == 0 ? 0f : Samples.Max(MathF.Abs);
        var threshold = peak * 0.0005f;
        var end = Samples.Length;
        while (end > 0 && MathF.Abs(Samples[end - 1]) <= threshold) end--;
        var keep = Math.Min(Samples.Length, end + Rate / 100);
        var s = Samples;
        Array.Resize(ref s, keep);
        Samples = s;
    }

    /// <summary>Scales the samples so the loudest one reaches <paramref name="peak"/> (below full scale, so nothing clips).</summary>
    public void Normalize(float peak)
    {
        var max = 0f;
        foreach (var v in Samples) max = Math.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        var gain = peak / max;
        for (var i = 0; i < Samples.Length; i++) Samples[i] *= gain;
    }

    /// <summary>Adds another buffer of the same rate, scaled, from its start.</summary>
    public void Mix(Synth other, float gain = 1f)
    {
        var n = Math.Min(Samples.Length, other.Samples.Length);
        for (var i = 0; i < n; i++) Samples[i] += other.Samples[i] * gain;
    }

    /// <summary>The samples as 16-bit values.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32767, 32767);
        return pcm;
    }
}
