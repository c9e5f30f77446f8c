namespace FuseTown.Host.Audio;

/// <summary>Note names in scientific pitch notation (A4 = 440 Hz).</summary>
public static class NoteNames
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>"C4", "F#3", "Bb5" to Hz; false for anything else.</summary>
    public static bool TryFrequency(string name, out double frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(name) || name.Length > 4)
        {
            return false;
        }

        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G')
        {
            return false;
        }

        int semitone = Semitones[letter - 'A'];
        int i = 1;
        if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }

        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)
            || octave < -1 || octave > 9)
        {
            return false;
        }

        int midi = ((octave + 1) * 12) + semitone;
        frequency = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
