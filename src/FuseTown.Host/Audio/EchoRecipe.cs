namespace FuseTown.Host.Audio;

/// <summary>A feedback delay over the whole clip: repeats every <see cref="Delay"/> seconds, each <see cref="Feedback"/> times the last.</summary>
public readonly record struct EchoRecipe(double Delay, double Feedback, double Mix);
