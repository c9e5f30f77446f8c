namespace FuseTown.Host;

public enum HairStyle
{
    Short,
    Long,
    Bald,
    Cap,
    Bun,
}
