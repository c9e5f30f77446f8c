namespace FuseTown.Host.Platform;

/// <summary>Hands a checked link to whatever shows it. Tests and the headless host record instead.</summary>
public interface IUrlOpener
{
    /// <summary>False when the link could not be handed on (the reason is logged).</summary>
    bool Open(string url);
}
