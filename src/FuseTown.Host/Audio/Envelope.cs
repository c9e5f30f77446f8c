namespace FuseTown.Host.Audio;

/// <summary>
/// Attack, decay, sustain, release. Attack rises in a straight line; decay and release fall
/// on a squared curve, which sounds closer to a struck or plucked source and ends without a kink.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static Envelope Default => new(0.005, 0.05, 1.0, 0.05);

    /// <summary>Level at <paramref name="time"/> seconds after the start, for a note held for <paramref name="gate"/> seconds.</summary>
    public double LevelAt(double time, double gate)
    {
        if (time < 0)
        {
            return 0;
        }

        if (time < gate)
        {
            return Held(time);
        }

        if (Release <= 0)
        {
            return 0;
        }

        double x = (time - gate) / Release;
        if (x >= 1)
        {
            return 0;
        }

        double fall = 1 - x;
        return Held(gate) * fall * fall;
    }

    private double Held(double time)
    {
        if (time < Attack)
        {
            return time / Attack;
        }

        double t = time - Attack;
        if (t < Decay)
        {
            double fall = 1 - (t / Decay);
            return Sustain + ((1 - Sustain) * fall * fall);
        }

        return Sustain;
    }
}
