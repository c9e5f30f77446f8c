/*
 * Renders a recipe by adding every sound into one float buffer, then scaling that buffer to 16-bit
 * samples. Free-standing layers go in first, then the notes of the tracks, and both end in the
 * same per-sample oscillator, filter and envelope loop. Echo runs on the finished mix, one-shots
 * are faded after it so that echo tails are faded too, and peak scaling comes last because it
 * needs the final levels. Looped clips wrap anything that runs past the end back to the start,
 * while one-shots cut it off. Noise is drawn from generators seeded by clip name and position,
 * which keeps the output repeatable.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Audio;

/// <summary>Turns a recipe into 16-bit mono PCM. Pure and deterministic: the same recipe always gives the same samples.</summary>
public static class ClipSynthesizer
{
    public const int DefaultSampleRate = 44100;

    // Ends of a one-shot are faded so its first and last samples sit at zero (no click).
    private const double FadeInSeconds = 0.002;
    private const double FadeOutSeconds = 0.01;

    // Crackle bursts die away in a few milliseconds, which the ear hears as a pop.
    private const double CrackleBurstSeconds = 0.003;

    public static AudioClip Synthesize(ClipRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        int rate = recipe.SampleRate;
        if (rate <= 0)
        {
            throw new ClipRecipeException($"clip \"{recipe.Name}\": sample rate must be positive, got {rate}");
        }

        // For example, 0.5 s at 44100 gives 22050 samples. NaN is tested separately below because
        // casting it to int gives no dependable value.
        int count = (int)Math.Round(recipe.Length * rate);
        if (count <= 0 || double.IsNaN(recipe.Length))
        {
            throw new ClipRecipeException($"clip \"{recipe.Name}\": length must be positive, got {recipe.Length} s");
        }

        var target = new Target(new float[count], rate, recipe.Loop);
        for (int i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            // A layer without its own length is held until its release would end with the clip: a
            // 1.0 s clip, start 0.2 and release 0.3 give a gate of 0.5 s.
            double gate = layer.Length ?? Math.Max(0, recipe.Length - layer.Start - layer.Envelope.Release);
            int start = (int)Math.Round(layer.Start * rate);
            // NaN marks a sound with no note pitch, for which RenderLayer falls back to 440 Hz.
            RenderLayer(target, start, layer, double.NaN, gate, 1.0, Seed(recipe.Name, i, 0));
        }

        RenderTracks(recipe, target);

        if (recipe.Echo is { } echo)
        {
            ApplyEcho(target, echo);
        }

        // A loop is left unfaded, since fading its ends would put an audible dip at the seam.
        if (!recipe.Loop)
        {
            Fade(target);
        }

        return new AudioClip(recipe.Name, rate, Normalise(recipe, target.Mix), recipe.Loop);
    }

    /// <summary>
    /// Copies of this struct share the one Mix array, so passing it by value still lets each stage
    /// write into the same buffer.
    /// </summary>
    private readonly record struct Target(float[] Mix, int Rate, bool Loop);

    private static void RenderTracks(ClipRecipe recipe, Target target)
    {
        if (recipe.Tracks.Count == 0)
        {
            return;
        }

        double secondsPerBeat = 60.0 / recipe.Tempo;
        // An explicit tune length wins; otherwise the longest track sets it, and shorter tracks
        // repeat to fill it.
        double totalBeats = recipe.TuneBeats > 0 ? recipe.TuneBeats : recipe.Tracks.Max(t => t.LengthBeats);
        if (recipe.Loop)
        {
            // A loop is exactly its tune; notes past its end would otherwise fold back over its start.
            totalBeats = Math.Min(totalBeats, recipe.Length / secondsPerBeat);
        }
        for (int t = 0; t < recipe.Tracks.Count; t++)
        {
            var track = recipe.Tracks[t];
            // Written as a negation so NaN is skipped too. A zero length would never advance the
            // offset loop below.
            if (!(track.LengthBeats > 0))
            {
                continue;
            }

            int noteIndex = 0;
            // The tolerance absorbs rounding in the running sum: ten steps of 0.1 reach
            // 0.9999999999999999, which would otherwise start an eleventh pass in a one-beat tune.
            for (double offset = 0; offset < totalBeats - 1e-9; offset += track.LengthBeats)
            {
                foreach (var note in track.Notes)
                {
                    double beat = offset + note.Beat;
                    // Breaking here relies on notes being sorted by beat; an earlier note listed
                    // after this one would be dropped.
                    if (beat >= totalBeats - 1e-9)
                    {
                        break;
                    }

                    int start = (int)Math.Round(beat * secondsPerBeat * target.Rate);
                    // At tempo 120 a beat lasts 0.5 s, so a 2-beat note with a track gate of 0.9
                    // is held for 0.9 s.
                    double gate = note.Beats * secondsPerBeat * track.Gate;
                    double velocity = note.Velocity * track.Volume;
                    foreach (double frequency in note.Frequencies)
                    {
                        for (int l = 0; l < track.Layers.Count; l++)
                        {
                            var layer = track.Layers[l];
                            int layerStart = start + (int)Math.Round(layer.Start * target.Rate);
                            // The 1000 offset separates track seeds from those of the first
                            // thousand free layers. The note index rises per frequency, so chord
                            // tones and repeats get different noise.
                            RenderLayer(target, layerStart, layer, frequency, layer.Length ?? gate, velocity, Seed(recipe.Name, 1000 + t, (noteIndex * 31) + l));
                        }

                        noteIndex++;
                    }
                }
            }
        }
    }

    /// <summary>Adds one sounding of a layer into the mix; past the end it wraps round when the clip loops, else it is cut.</summary>
    private static void RenderLayer(Target target, int start, LayerRecipe layer, double noteFrequency, double gate, double velocity, uint seed)
    {
        float[] mix = target.Mix;
        int rate = target.Rate;
        int n = mix.Length;
        var envelope = layer.Envelope;
        // The release sounds after the gate closes, so it is added to the rendered length.
        int length = (int)Math.Ceiling((gate + Math.Max(0, envelope.Release)) * rate);
        if (!target.Loop)
        {
            length = Math.Min(length, n - start);
        }

        if (length <= 0 || (start < 0 && !target.Loop))
        {
            return;
        }

        double dtSeconds = 1.0 / rate;
        double amplitude = layer.Volume * velocity;
        double detune = Math.Pow(2, layer.DetuneCents / 1200.0);
        // A frequency curve, when present, replaces this value entirely, note pitch and ratio
        // included; only detune and vibrato still apply.
        double baseFrequency = (double.IsNaN(noteFrequency) ? 440 : noteFrequency) * layer.Ratio;
        var frequencyCurve = layer.Frequency;
        bool vibrato = layer.VibratoRate > 0 && layer.VibratoCents != 0;
        // Turns cents into a natural-log exponent, so the swing is equal in pitch both ways: 1200
        // cents ranges from half to double the frequency.
        double vibratoScale = layer.VibratoCents / 1200.0 * Math.Log(2);
        double vibratoStep = 2 * Math.PI * layer.VibratoRate / rate;

        var lowpass = layer.Lowpass;
        var highpass = layer.Highpass;
        // A constant cutoff needs its coefficient only once. For a moving one the 0 is overwritten
        // in the loop before use.
        double lowA = lowpass is { IsConstant: true } ? Coefficient(lowpass.First, rate) : 0;
        double highA = highpass is { IsConstant: true } ? Coefficient(highpass.First, rate) : 0;
        double lowState = 0;
        double highState = 0;

        double duty = Math.Clamp(layer.Duty, 0.01, 0.99);
        double squareOffset = (2 * duty) - 1; // a pulse's mean, taken out so notes do not thump
        // The final OR keeps the state non-zero, because the xorshift in Next would stay at zero
        // for good.
        uint rng = (seed ^ ((uint)layer.Seed * 2654435761u)) | 1u;
        // Density is bursts per second: 20 at 44100 Hz gives a chance of about 0.00045 per sample.
        double crackleChance = layer.Density / rate;
        double crackleDecay = Math.Exp(-1.0 / (CrackleBurstSeconds * rate));
        double burst = 0;
        double phase = 0;
        // The second modulo handles negative starts: -3 in a 10-sample loop becomes 7.
        int index = ((start % n) + n) % n;

        for (int i = 0; i < length; i++)
        {
            double time = i * dtSeconds;
            double frequency = (frequencyCurve == null ? baseFrequency : frequencyCurve.ValueAt(time)) * detune;
            if (vibrato)
            {
                frequency *= Math.Exp(vibratoScale * Math.Sin(vibratoStep * i));
            }

            // Half a cycle per sample is the Nyquist limit. The cap also means one subtraction is
            // enough to bring the phase back below 1.
            double dt = Math.Min(frequency / rate, 0.5);
            double value;
            switch (layer.Wave)
            {
                case Waveform.Sine:
                    value = Math.Sin(2 * Math.PI * phase);
                    break;
                case Waveform.Square:
                    // The pulse jumps up at phase 0 and down at phase duty, so each edge gets its
                    // own correction; the Fraction shift moves the falling edge to 0, where Blep
                    // expects it.
                    value = (phase < duty ? 1.0 : -1.0) + Blep(phase, dt) - Blep(Fraction(phase + 1 - duty), dt) - squareOffset;
                    break;
                case Waveform.Saw:
                    value = (2 * phase) - 1 - Blep(phase, dt);
                    break;
                case Waveform.Triangle:
                    value = 1 - (4 * Math.Abs(phase - 0.5));
                    break;
                case Waveform.Noise:
                    value = NextSigned(ref rng);
                    break;
                default:
                    if (NextUnit(ref rng) < crackleChance)
                    {
                        // A new burst replaces the level of the old one rather than adding to it,
                        // so the level stays between 0.3 and 1 before decay.
                        burst = 0.3 + (0.7 * NextUnit(ref rng));
                    }

                    burst *= crackleDecay;
                    value = burst * NextSigned(ref rng);
                    break;
            }

            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
            }

            if (lowpass != null)
            {
                if (!lowpass.IsConstant)
                {
                    lowA = Coefficient(lowpass.ValueAt(time), rate);
                }

                lowState += lowA * (value - lowState);
                value = lowState;
            }

            if (highpass != null)
            {
                if (!highpass.IsConstant)
                {
                    highA = Coefficient(highpass.ValueAt(time), rate);
                }

                // The state tracks the low frequencies, and subtracting it leaves the high ones.
                highState += highA * (value - highState);
                value -= highState;
            }

            // Adds rather than assigns, because layers overlap and a sound longer than the loop
            // stacks on itself.
            mix[index] += (float)(value * amplitude * envelope.LevelAt(time, gate));
            if (++index == n)
            {
                index = 0;
            }
        }
    }

    // One-pole smoothing factor for a cutoff in Hz; kept below Nyquist.
    private static double Coefficient(double cutoff, int rate) =>
        1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, rate * 0.45) / rate);

    // Band-limited step correction for saw and square edges, so high notes do not alias into whistles.
    private static double Blep(double t, double dt)
    {
        // Just after an edge the correction runs from -1 at t = 0 to 0 at t = dt; just before one
        // it rises from 0 to 1. Together they smooth a jump of 2.
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    private static double Fraction(double x) => x - Math.Floor(x);

    private static void ApplyEcho(Target target, EchoRecipe echo)
    {
        float[] mix = target.Mix;
        int n = mix.Length;
        int delay = (int)Math.Round(echo.Delay * target.Rate);
        if (delay <= 0 || echo.Mix <= 0)
        {
            return;
        }

        // Taps read this untouched copy, so echoes do not echo each other and tap k has gain Mix *
        // Feedback^(k-1).
        float[] dry = (float[])mix.Clone();
        double gain = echo.Mix;
        // Mix 0.5 with feedback 0.5 gives seven taps before the gain drops below 0.005. The tap
        // limit ends the loop when feedback is 1 or more.
        for (int tap = 1; gain >= 0.005 && tap < 64; tap++)
        {
            int shift = tap * delay;
            if (!target.Loop && shift >= n)
            {
                break;
            }

            float g = (float)gain;
            for (int i = 0; i < n; i++)
            {
                int from = i - shift;
                if (from < 0)
                {
                    if (!target.Loop)
                    {
                        continue;
                    }

                    from = ((from % n) + n) % n;
                }

                mix[i] += g * dry[from];
            }

            gain *= echo.Feedback;
        }
    }

    private static void Fade(Target target)
    {
        float[] mix = target.Mix;
        // Capping each ramp at half the clip keeps the two from overlapping in very short sounds.
        int fadeIn = Math.Min(mix.Length / 2, (int)(FadeInSeconds * target.Rate));
        int fadeOut = Math.Min(mix.Length / 2, (int)(FadeOutSeconds * target.Rate));
        for (int i = 0; i < fadeIn; i++)
        {
            mix[i] *= (float)i / fadeIn;
        }

        for (int i = 0; i < fadeOut; i++)
        {
            mix[mix.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    private static short[] Normalise(ClipRecipe recipe, float[] mix)
    {
        float peak = 0;
        foreach (float v in mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        // The negated test also catches a NaN peak, which Math.Max passes through from any bad
        // sample.
        if (!(peak > 1e-6f) || float.IsInfinity(peak))
        {
            throw new ClipRecipeException($"clip \"{recipe.Name}\": the recipe synthesises to silence");
        }

        // The loudest sample lands on the recipe's peak: a mix peak of 2.0 with Peak 0.8 scales it
        // to about 13107. Layer volumes therefore matter only relative to each other.
        double scale = Math.Clamp(recipe.Peak, 0.01, 1.0) * short.MaxValue / peak;
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Clamp(Math.Round(mix[i] * scale), -short.MaxValue, short.MaxValue);
        }

        return samples;
    }

    /// <summary>
    /// Hashes by hand because string.GetHashCode varies between processes, which would break
    /// repeatability. Renaming a clip or reordering its layers changes its noise.
    /// </summary>
    private static uint Seed(string clip, int layer, int note)
    {
        uint h = 2166136261;
        foreach (char c in clip)
        {
            h = (h ^ c) * 16777619;
        }

        h = (h ^ (uint)layer) * 16777619;
        h = (h ^ (uint)note) * 16777619;
        return h == 0 ? 1u : h;
    }

    private static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>
    /// Dividing by 2^32 keeps the result below 1 even for the largest state.
    /// </summary>
    private static double NextUnit(ref uint state) => Next(ref state) / 4294967296.0;

    private static double NextSigned(ref uint state) => (NextUnit(ref state) * 2) - 1;
}
