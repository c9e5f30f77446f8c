/*
 * Turns each overridden ad call into one line of text, the method's name with the values of its
 * arguments in brackets, and hands it to Record as the call arrives, so a test can compare a
 * sequence of ad requests with plain strings.
 */
using QuillfenMonetization;

namespace FuseTown.Game.Tests;

/// <summary>A mediation manager that writes down what the game asks of it and shows nothing.</summary>
internal sealed class RecordingAds : MonetizationManager
{
    /// <summary>
    /// Starts as a no-op, so calls made before a test sets its own recorder are dropped without an
    /// error.
    /// </summary>
    public Action<string> Record { get; set; } = _ => { };

    public override void LoadInterstitialMediation() => Record("LoadInterstitialMediation");

    public override void LoadRewardedVideoMediation() => Record("LoadRewardedVideoMediation");

    public override void LoadBanner() => Record("LoadBanner");

    public override void LoadBigBanner() => Record("LoadBigBanner");

    /// <summary>
    /// A bool is written with a capital, so a call with true records "ShowInterstitial(True)".
    /// </summary>
    public override void ShowInterstitial(bool AdCheck) => Record($"ShowInterstitial({AdCheck})");

    public override void ShowRewardedVideoMediation() => Record("ShowRewardedVideoMediation");

    public override void ShowBanner(bool BannerCheck, int Position) => Record($"ShowBanner({BannerCheck}, {Position})");

    public override void HideBanner() => Record("HideBanner");

    public override void ShowBigBanner(bool MdataCheck, int Position) => Record($"ShowBigBanner({MdataCheck}, {Position})");

    public override void HideBigBanner() => Record("HideBigBanner");
}
