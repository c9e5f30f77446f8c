using System.Globalization;

namespace FuseTown.Game.Advertising;

/// <summary>
/// Keeps interstitials from eating play time: a least gap between two, none early in the session, a cap
/// per session, each from the ad configuration. With every figure at 0 nothing is held back. Times are the
/// host's real time in seconds since the session began, so a paused game does not stretch the gap.
/// </summary>
public sealed class InterstitialPacing
{
    private double _lastShown = double.NegativeInfinity;

    /// <summary>Interstitials shown this session.</summary>
    public int Shown { get; private set; }

    /// <summary>Whether the record asks for any pacing at all.</summary>
    public static bool IsPaced(MonetizationData m) =>
        m.InterstitialMinIntervalSeconds > 0 || m.InterstitialStartDelaySeconds > 0 || m.InterstitialSessionCap > 0 || m.ResultBeforeInterstitial;

    /// <summary>Whether an interstitial may show at <paramref name="now"/>; when not, why, in a line for the log.</summary>
    public bool Allows(MonetizationData m, double now, out string? why)
    {
        var inv = CultureInfo.InvariantCulture;
        if (m.InterstitialSessionCap > 0 && Shown >= m.InterstitialSessionCap)
        {
            why = string.Format(inv, "{0} of {1} shown this session", Shown, m.InterstitialSessionCap);
            return false;
        }

        if (now < m.InterstitialStartDelaySeconds)
        {
            why = string.Format(inv, "{0:0} s into the session, none in the first {1:0} s", now, m.InterstitialStartDelaySeconds);
            return false;
        }

        double since = now - _lastShown;
        if (since < m.InterstitialMinIntervalSeconds)
        {
            why = string.Format(inv, "{0:0} s since the last one, {1:0} s needed between two", since, m.InterstitialMinIntervalSeconds);
            return false;
        }

        why = null;
        return true;
    }

    /// <summary>An interstitial went up at <paramref name="now"/>.</summary>
    public void Record(double now)
    {
        _lastShown = now;
        Shown++;
    }

    /// <summary>The pacing rules and where this session stands, for the log and the diagnostic overlay.</summary>
    public string Status(MonetizationData m, double now)
    {
        var inv = CultureInfo.InvariantCulture;
        string next;
        if (m.InterstitialSessionCap > 0 && Shown >= m.InterstitialSessionCap)
        {
            next = "no more this session";
        }
        else
        {
            double at = Math.Max(m.InterstitialStartDelaySeconds, _lastShown + m.InterstitialMinIntervalSeconds);
            next = at <= now ? "next allowed now" : string.Format(inv, "next allowed in {0:0} s", at - now);
        }

        return string.Format(inv, "{0}; {1} shown, {2}", Describe(m), Shown, next);
    }

    /// <summary>The pacing rules of a record, in words.</summary>
    public static string Describe(MonetizationData m)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Format(
            inv,
            "interstitial pacing: {0:0} s apart, none in the first {1:0} s, {2}, {3}",
            m.InterstitialMinIntervalSeconds,
            m.InterstitialStartDelaySeconds,
            m.InterstitialSessionCap > 0 ? m.InterstitialSessionCap.ToString(inv) + " a session at most" : "no cap",
            m.ResultBeforeInterstitial ? "result first" : "result with its interstitial");
    }
}
