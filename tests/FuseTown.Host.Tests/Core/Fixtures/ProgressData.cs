using FuseTown.Host.Scenes;
namespace FuseTown.Host.Tests.Core;

/// <summary>A data asset shared by every component that names it.</summary>
public class ProgressData : INamedAsset
{
    public int Coins;
    public string PlayerName = string.Empty;

    public string AssetName { get; set; } = string.Empty;
}
