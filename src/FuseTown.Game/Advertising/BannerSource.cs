using QuillfenMonetization;

namespace FuseTown.Game.Advertising;

/// <summary>
/// One banner source: the name the server's document and the records use for it, the network its records
/// name, and how the mediation manager finds or builds its adapter once the full-screen sources are built
/// (a network that serves both may hand back its full-screen adapter).
/// </summary>
public sealed record BannerSource(string Name, string Network, Func<MonetizationManager, bool, IBannerAdapter?> Build);
