namespace FuseTown.Host.Audio;

/// <summary>A line of a tune played on one instrument; it repeats until the tune's length is filled.</summary>
public sealed record TrackRecipe(
    string Instrument,
    IReadOnlyList<LayerRecipe> Layers,
    IReadOnlyList<NoteEvent> Notes,
    double LengthBeats,
    double Volume,
    double Gate);
