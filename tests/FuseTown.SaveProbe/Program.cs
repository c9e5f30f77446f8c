using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Storage;

namespace FuseTown.SaveProbe;

/// <summary>
/// Saves the preference store over and over until it is killed. Usage: SaveProbe &lt;prefs file&gt; flush|debounce.
/// "flush" calls Flush after every change and prints "saved N" once it returns;
/// "debounce" only changes values and leaves the writing to the store's background timer.
/// Every version of the file holds "fixed" = "keep me" and a "state" whose padding matches its counter,
/// so a reader can tell a whole version from a torn one.
/// The modes gamedata-flush and gamedata-timer save the game's progress record instead (see <see cref="GameDataProbe"/>).
/// </summary>
internal static class Program
{
    public const string FixedValue = "keep me";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[1] is GameDataProbe.FlushMode or GameDataProbe.TimerMode)
        {
            // Kept out of this method, so the plain modes never load the game assembly.
            return GameDataProbe.Run(args[0], args[1] == GameDataProbe.FlushMode);
        }

        if (args.Length != 2 || args[1] is not ("flush" or "debounce"))
        {
            Console.Error.WriteLine("usage: FuseTown.SaveProbe <prefs file> flush|debounce|gamedata-flush|gamedata-timer");
            return 2;
        }

        Log.AddSink(new TextLogSink(Console.Error, null));
        bool flush = args[1] == "flush";
        using var store = new PreferenceStore(args[0], flush ? PreferenceStore.DefaultSaveDelay : TimeSpan.FromMilliseconds(1));

        var state = store.GetString("state", "");
        int counter = 0;
        if (state.Length > 0 && !TryParseState(state, out counter))
        {
            Console.Error.WriteLine($"the stored state is torn: {state[..Math.Min(60, state.Length)]}");
            return 3;
        }

        store.SetString("fixed", FixedValue);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {counter}"));
        Console.Out.Flush();

        while (true)
        {
            counter++;
            store.SetString("state", MakeState(counter));
            if (flush)
            {
                if (!store.Flush())
                {
                    return 4;
                }

                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {counter}"));
                Console.Out.Flush();
            }
        }
    }

    // The counter, a colon, then padding whose length and letters follow from the counter,
    // so the file's size changes from one version to the next.
    public static string MakeState(int counter)
    {
        int length = 2000 + (counter * 37 % 3000);
        char letter = (char)('a' + (counter % 26));
        return string.Create(CultureInfo.InvariantCulture, $"{counter}:") + new string(letter, length);
    }

    public static bool TryParseState(string state, out int counter)
    {
        counter = 0;
        int colon = state.IndexOf(':', StringComparison.Ordinal);
        return colon > 0
            && int.TryParse(state.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out counter)
            && string.Equals(state, MakeState(counter), StringComparison.Ordinal);
    }
}
