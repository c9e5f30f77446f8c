using QuillfenMonetization;

namespace FuseTown.Game.Advertising;

/// <summary>
/// One interstitial-and-rewarded source of the waterfall: the name the server's document and the records
/// use for it, the network its records name, and how the mediation manager builds its adapter from its
/// own ids and the test-mode flag.
/// </summary>
public sealed record AdSource(string Name, string Network, Func<MonetizationManager, bool, FullScreenAdapter> Build);
