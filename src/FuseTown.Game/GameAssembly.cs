namespace FuseTown.Game;

/// <summary>Marks the game's assembly, so the host can find its components by name.</summary>
public static class GameAssembly
{
}
