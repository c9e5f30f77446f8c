using QuillfenMonetization;

namespace FuseTown.Game.Advertising;

/// <summary>
/// One interstitial-and-rewarded source of the waterfall: the name the server's document uses for it, and
/// how the mediation manager builds its adapter from its own ids and the test-mode flag.
/// </summary>
public sealed record AdSource(string Name, Func<MonetizationManager, bool, AdsManager> Build);
