namespace FuseTown.Host.Tests.Core;

/// <summary>A nested plain record set from a mapping.</summary>
public class BagSettings
{
    public int lives;
    public string label = string.Empty;
}
