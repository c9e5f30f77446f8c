using FuseTown.Host.Scenes;

namespace FuseTown.Game.Core;

/// <summary>
/// The player's progress. One shared record for the whole run (a content asset): every component that needs
/// progress holds this same object, so a change anywhere is seen everywhere at once. A new record holds
/// 0, 0, 0, no name and false; the run's starting values come from the content file.
/// </summary>
/// <remarks>Field order is the order of the keys in the stored form.</remarks>
public sealed class GameData : INamedAsset
{
    /// <summary>Levels completed in order; level indices 0 to this value are open.</summary>
    public int LevelCompleted;

    public int Coins;

    /// <summary>Sum of the scores of all wins.</summary>
    public int TotalScores;

    /// <summary>The player's chosen name; null until one is entered.</summary>
    public string? PlayerName;

    /// <summary>True once the player has entered a name.</summary>
    public bool SetPlayerName;

    /// <summary>The record's own name from its content file; written into the stored form, never read back.</summary>
    public string AssetName { get; set; } = string.Empty;
}
