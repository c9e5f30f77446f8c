using System.Diagnostics;
using System.Globalization;
using FuseTown.Host.Storage;
using FuseTown.TestSupport;

namespace FuseTown.Host.Tests.Storage;

/// <summary>The FuseTown.SaveProbe program in its preference-store modes, run against this test run's FuseTown.Host.</summary>
internal static class SaveProbeProcess
{
    /// <summary>What the probe stores under "fixed" in every version of the file.</summary>
    public const string FixedValue = "keep me";

    private static readonly SaveProbeLauncher Launcher = new(typeof(PreferenceStore).Assembly);

    /// <summary>True when a "state" text is whole: the probe's counter, a colon and the padding it makes for that counter.</summary>
    public static bool TryParseState(string state, out int counter)
    {
        counter = 0;
        int colon = state.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !int.TryParse(state.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out counter))
        {
            return false;
        }

        // Keep in step with MakeState in tests/FuseTown.SaveProbe/Program.cs.
        int length = 2000 + (counter * 37 % 3000);
        char letter = (char)('a' + (counter % 26));
        return state.Length == colon + 1 + length && state.AsSpan(colon + 1).IndexOfAnyExcept(letter) < 0;
    }

    public static Process Start(string prefsPath, string mode) => Launcher.Start(prefsPath, mode);
}
