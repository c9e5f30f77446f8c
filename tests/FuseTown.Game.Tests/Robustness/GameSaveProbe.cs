using System.Diagnostics;
using System.Globalization;
using System.Text;
using FuseTown.Game.Core;
using FuseTown.Host.Storage;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>The FuseTown.SaveProbe program in its game progress modes, run against this test run's FuseTown.Game and FuseTown.Host.</summary>
internal static class GameSaveProbe
{
    private static readonly SaveProbeLauncher Launcher = new(typeof(PreferenceStore).Assembly, typeof(GameData).Assembly);

    public static Process Start(string prefsPath, string mode) => Launcher.Start(prefsPath, mode);

    /// <summary>The record the probe saves for counter <paramref name="n"/> (keep in step with GameDataProbe.Fill).</summary>
    public static (int, int, int, string?, bool) Expected(int n)
    {
        const string Symbols = "ab\"\\\n\t/\u2028\u0001é漢😀 ";
        if (n == 0)
        {
            return (0, 0, 0, null, false);
        }

        int length = 1500 + (n * 37 % 2500);
        var symbols = Symbols.EnumerateRunes().ToArray();
        var sb = new StringBuilder(n.ToString(CultureInfo.InvariantCulture)).Append(':');
        for (int i = 0; i < length; i++)
        {
            sb.Append(symbols[(n + i) % symbols.Length].ToString());
        }

        return (n, unchecked(n * 7919) % 1_000_003, unchecked(n * -104_729), sb.ToString(), n % 2 == 1);
    }
}
