using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using FuseTown.Game;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.SaveProbe;

/// <summary>
/// Saves the game's progress through the real data manager and preference store until it is killed.
/// At start the data manager's start hook loads what the last run left; the probe prints "ready N" with the
/// counter of that record (0 on a first run), then for N+1, N+2, ... prints "saving N;", fills the record
/// from N, calls <see cref="PersistentDataManager.SaveData"/>, and in flush mode flushes the store and prints
/// "saved N;". Every field of the record follows from N, so a reader can tell a whole record from a torn or
/// mixed one (<see cref="Matches"/>). Timer mode leaves the writing to the store's own background timer.
/// </summary>
internal static class GameDataProbe
{
    public const string FlushMode = "gamedata-flush";
    public const string TimerMode = "gamedata-timer";

    private const string Symbols = "ab\"\\\n\t/\u2028\u0001é漢😀 ";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(string prefsPath, bool flush)
    {
        var sink = new ProblemSink();
        Log.AddSink(sink);
        using var store = new PreferenceStore(prefsPath, flush ? PreferenceStore.DefaultSaveDelay : TimeSpan.FromMilliseconds(1));

        // No content: the data manager is made in code, as the start-up scene would make it.
        var host = new GameHost(new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "no-content"), [typeof(GameData).Assembly])) { Headless = true };
        host.AddService(store);
        var record = new GameData { AssetName = "GameData" };
        var obj = new SceneObject("PersistentDataManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<PersistentDataManager>();
        manager.gameData = record;
        obj.SetActive(true);
        host.Frame(1f / 60f);

        int counter = record.LevelCompleted;
        if (sink.Problems > 0 || !Matches(record, counter))
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the stored progress is not a whole record (counter {counter})"));
            return 3;
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {counter}"));
        Console.Out.Flush();
        while (true)
        {
            counter++;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saving {counter};"));
            Console.Out.Flush();
            Fill(record, counter);
            manager.SaveData();
            if (flush)
            {
                if (!store.Flush())
                {
                    return 4;
                }

                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {counter};"));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>The record the probe saves for counter <paramref name="n"/>; 0 is the record a first run starts with.</summary>
    public static void Fill(GameData record, int n)
    {
        record.LevelCompleted = n;
        record.Coins = n == 0 ? 0 : unchecked(n * 7919) % 1_000_003;
        record.TotalScores = n == 0 ? 0 : unchecked(n * -104_729);
        record.PlayerName = n == 0 ? null : Name(n);
        record.SetPlayerName = n % 2 == 1;
    }

    public static bool Matches(GameData record, int n)
    {
        var expected = new GameData();
        Fill(expected, n);
        return record.LevelCompleted == expected.LevelCompleted && record.Coins == expected.Coins && record.TotalScores == expected.TotalScores
            && string.Equals(record.PlayerName, expected.PlayerName, StringComparison.Ordinal) && record.SetPlayerName == expected.SetPlayerName;
    }

    // Long enough that a write takes a while, a length that changes with n, and characters that need escaping.
    private static string Name(int n)
    {
        int length = 1500 + (n * 37 % 2500);
        var sb = new StringBuilder(length + 12);
        sb.Append(n.ToString(CultureInfo.InvariantCulture)).Append(':');
        var symbols = Symbols.EnumerateRunes().ToArray();
        for (int i = 0; i < length; i++)
        {
            sb.Append(symbols[(n + i) % symbols.Length].ToString());
        }

        return sb.ToString();
    }

    // Warnings and errors go to stderr for the test's failure message; info lines (one per save) are dropped.
    private sealed class ProblemSink : ILogSink
    {
        public int Problems { get; private set; }

        public void Write(LogLine line)
        {
            if (line.Level == LogLevel.Info)
            {
                return;
            }

            Problems++;
            Console.Error.WriteLine(line.ToString());
        }
    }
}
