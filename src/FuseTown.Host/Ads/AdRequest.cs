namespace FuseTown.Host.Ads;

/// <summary>The options of one ad load. The game asks with none, so there are none.</summary>
public sealed class AdRequest
{
}
