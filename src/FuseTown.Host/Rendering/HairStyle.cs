/*
 * Labels a single choice of hair, numbered from zero.
 */
namespace FuseTown.Host.Rendering;

public enum HairStyle
{
    /// <summary>
    /// The default: an uninitialised field holds this.
    /// </summary>
    Short,
    Long,
    Bald,
    Cap,
    Bun,
}
