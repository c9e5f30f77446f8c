namespace FuseTown.Host.Audio;

/// <summary>One note (or chord, or drum hit) of a track: where it starts and how long it lasts, in beats.</summary>
public sealed record NoteEvent(double Beat, double Beats, IReadOnlyList<double> Frequencies, double Velocity);
