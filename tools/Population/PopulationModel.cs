/*
 * Generates made-up play histories as ready-to-store analytics records, one install at a time.
 * Install fixes the player's identity and chooses the active days, Session plays out one visit,
 * and PlayerState.Record turns each step into a record while moving the clock and the sequence
 * number on. Records are yielded lazily, and the random draws happen as the caller enumerates. An
 * install's draws all come from one generator, so adding, removing or reordering a draw changes
 * everything after it for the same seed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.AnalyticsCollector;
using FuseTown.Game.Advertising;

namespace FuseTown.Population;

/// <summary>
/// A synthetic player population shaped like the real game's records: installs arriving over the days,
/// fewer coming back each day (about 45 % on day 1, 15 % by day 7, 7 % by day 30), sessions of level
/// attempts with wins, fails by cause and quits, the ads of each level end, coins spent at the shop,
/// a few errors and crashes (more on the older build), and one experiment of two variants with a planted
/// difference in the funnel: variant "b" wins each of the first three levels more often. Variants come
/// from the game's own assignment, by the hash of the install id and the experiment's name.
/// </summary>
internal sealed class PopulationModel(int seed, int days, DateTime end, double planted)
{
    public const string ExperimentName = "first-levels-help";
    public const string ConfigVersion = "gen-2027-01";

    /// <summary>
    /// Equal weights, so about half of the installs get each variant. Session compares the name
    /// with "b" to apply the planted difference, so the two must stay in step.
    /// </summary>
    private static readonly Experiment Test = new(ExperimentName, [new("a", 50, []), new("b", 50, [])]);
    private static readonly string[] Causes = ["time", "death-zone", "caught"];

    /// <summary>Every record of install <paramref name="index"/>, in its order, as the store keeps them.</summary>
    public IEnumerable<CollectedEvent> Install(int index)
    {
        // A seed of its own for each install, the same in every process, so a population can be made again.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var idBytes = new byte[16];
        random.NextBytes(idBytes);
        // Makes the id read as a version 4 UUID. Guid takes its third group low byte first, so
        // byte 7 holds the version digit: 0xAB becomes 0x4B, and the group prints as 4bxx.
        idBytes[7] = (byte)((idBytes[7] & 0x0F) | 0x40);
        string install = new Guid(idBytes).ToString("D");
        // Arrivals spread evenly over a window of the given days that closes 30 days before the
        // end, so even the last install has 30 days in which to return. With days = 60 they fall
        // between 90 and 30 days before the end.
        var start = end.AddDays(-days - 30).AddSeconds(random.NextDouble() * days * 86400);
        string platform = random.NextDouble() < 0.8 ? "linux-x64" : "win-x64";
        string variant = Test.VariantFor(install).Name;
        var state = new PlayerState(install, platform, variant, random);

        // Day 0 always; later days with a chance that falls with the days since install.
        for (int day = 0; start.AddDays(day) < end; day++)
        {
            // Each day is drawn on its own, so a player who misses one day can still come back on
            // a later one.
            if (day > 0 && random.NextDouble() >= 0.45 / Math.Pow(day, 0.55))
            {
                continue;
            }

            // One to three sessions, 1.45 on average.
            int sessions = 1 + (random.NextDouble() < 0.35 ? 1 : 0) + (random.NextDouble() < 0.1 ? 1 : 0);
            // The added hour can carry the time past the end on the last day; the loop below then
            // makes no session.
            var at = start.AddDays(day).AddMinutes(random.NextDouble() * 60);
            for (int s = 0; s < sessions && at < end; s++)
            {
                foreach (var e in Session(state, at, random))
                {
                    yield return e;
                }

                // The clock was moved on by the session just enumerated, so the next one starts 30
                // to 330 minutes after that one finished. Even three long sessions fit within a
                // day, so time does not run backwards from one active day to the next.
                at = state.Clock.AddMinutes(30 + (random.NextDouble() * 300));
            }
        }
    }

    /// <summary>
    /// One visit from start to end: the opening records, one to six level attempts, then the
    /// closing record unless a crash cut it short. Progress and coins live in the player's state
    /// and carry over to later sessions.
    /// </summary>
    private IEnumerable<CollectedEvent> Session(PlayerState p, DateTime at, Random random)
    {
        p.Session = p.NewId();
        p.Clock = at;
        // The build changes halfway through the arrival window, for all players at once. With days
        // = 60, sessions that start more than 60 days before the end are on 1.0.0. A session keeps
        // its build throughout.
        string build = at < end.AddDays(-30 - (days / 2.0)) ? "1.0.0" : "1.1.0";
        yield return p.Record(build, "session", w => w.WriteString("event", "start"));
        yield return p.Record(build, "design", w => w.WriteString("name", "Main Menu"));
        yield return p.Record(build, "ad", w => Ad(w, "request", "AdMob", "Admob", "banner", "OtherBanner"));
        yield return p.Record(build, "ad", w => Ad(w, "fill", "AdMob", "Admob", "banner", "OtherBanner"));
        yield return p.Record(build, "ad", w => Ad(w, "show", "AdMob", "Admob", "banner", "OtherBanner"));

        int attempts = 1 + random.Next(6);
        bool crashed = false;
        for (int a = 0; a < attempts && !crashed; a++)
        {
            // Copied because a win raises Reached below, while this attempt's records must all
            // name the level that was played.
            int level = p.Reached;
            p.Clock = p.Clock.AddSeconds(20 + (random.NextDouble() * 30));
            yield return p.Record(build, "level", w =>
            {
                w.WriteString("event", "start");
                w.WriteNumber("level", level);
                w.WriteNumber("round", level > 10 ? 2 : 1);
                w.WriteBoolean("video", false);
            });
            yield return p.Record(build, "ad", w => Ad(w, "show", "AdMob", "Admob", "banner", "GamePlayBanner"));
            // Levels run from 1 to 20, so this is an attempt at level 1 or 11, repeats included.
            // Coins start at 1000 and are not topped up, which allows five purchases at most.
            if (level % 10 == 1 && p.Coins >= 200)
            {
                p.Coins -= 200;
                int balance = p.Coins;
                yield return p.Record(build, "economy", w =>
                {
                    w.WriteString("event", "spend");
                    w.WriteNumber("amount", 200);
                    w.WriteString("reason", "crackers");
                    w.WriteNumber("balance", balance);
                });
            }

            // The planted difference: variant b's players win the first three levels more often.
            double win = Math.Max(0.15, 0.7 - (0.03 * level)) + (p.Variant == "b" && level <= 3 ? planted : 0);
            // One roll decides the result. At level 1 the win chance is 0.7 - 0.03 = 0.67, so for
            // variant a a roll below 0.67 wins, one up to 0.95 fails and the rest quit. A planted
            // 0.1 moves variant b's limit to 0.77, taking the extra wins out of the fails and
            // leaving quits at 5 %. Level 20 would give 0.1 and is held at 0.15.
            double roll = random.NextDouble();
            // A bell curve around 98 seconds at level 1 and 250 at level 20, with a spread of 35,
            // cut off at 25 and 300.
            double seconds = Math.Clamp(90 + (8 * level) + (Normal(random) * 35), 25, 300);
            p.Clock = p.Clock.AddSeconds(seconds);
            string result = roll < win ? "win" : roll < 0.95 ? "fail" : "quit";
            string? cause = result == "fail" ? Causes[random.Next(Causes.Length)] : null;
            int coins = p.Coins;
            yield return p.Record(build, "level", w =>
            {
                w.WriteString("event", "end");
                w.WriteNumber("level", level);
                w.WriteNumber("round", level > 10 ? 2 : 1);
                w.WriteString("result", result);
                if (cause is not null)
                {
                    w.WriteString("cause", cause);
                }

                w.WriteNumber("seconds", Math.Round(seconds, 2));
                w.WriteNumber("coins", coins);
            });
            // A fail or a quit leaves Reached alone, so the next attempt is at the same level;
            // level 20 is replayed even after a win.
            if (result == "win" && level < 20)
            {
                p.Reached = level + 1;
            }

            // The level end's interstitial, from the first source that has one.
            bool unity = random.NextDouble() < 0.3;
            string network = unity ? "Unity" : "AdMob";
            string source = unity ? "Unity" : "High";
            string placement = result == "win" ? "LevelCompleteInterstitial" : "LevelFailInterstitial";
            yield return p.Record(build, "ad", w => Ad(w, "request", network, source, "interstitial", "load"));
            bool filled = random.NextDouble() < (unity ? 0.92 : 0.97);
            // Each request is answered by exactly one fill or no-fill, which keeps fill rates
            // computable from the records.
            yield return p.Record(build, "ad", w => Ad(w, filled ? "fill" : "no-fill", network, source, "interstitial", "load"));
            // A filled ad is shown six times in ten, and each show has its close.
            if (filled && random.NextDouble() < 0.6)
            {
                yield return p.Record(build, "ad", w => Ad(w, "show", network, source, "interstitial", placement, 1));
                yield return p.Record(build, "ad", w => Ad(w, "close", network, source, "interstitial", placement, 1));
            }

            // Only a player who ran out of time may take a rewarded ad; it reuses the network and
            // source drawn for the interstitial.
            if (result == "fail" && cause == "time" && random.NextDouble() < 0.4)
            {
                yield return p.Record(build, "ad", w => Ad(w, "show", network, source, "rewarded", "Rewarded", 1));
                yield return p.Record(build, "ad", w => Ad(w, "reward", network, source, "rewarded", "Rewarded", 1));
                yield return p.Record(build, "ad", w => Ad(w, "close", network, source, "rewarded", "Rewarded", 1));
            }

            if (random.NextDouble() < 0.01)
            {
                yield return p.Record(build, "error", w => Fault(w, "9c0ffee1", "Ads", "[Ads] an ad event handler threw NullReferenceException: the banner was gone"));
            }

            // The older build crashes now and then in play; the newer one far less.
            crashed = random.NextDouble() < (build == "1.0.0" ? 0.004 : 0.0008);
            // A crash ends the attempts and also suppresses the session's end record below, so a
            // session without an end is the mark of a crash. Each build has its own signature, so
            // its crashes group together.
            if (crashed)
            {
                string signature = build == "1.0.0" ? "c0a1e5ce" : "b01dface";
                yield return p.Record(build, "crash", w => Fault(w, signature, "InvalidOperationException", "Collection was modified | FuseTown.Game.Gameplay.Crowd.OnUpdate < FuseTown.Host.Objects.GameHost.Frame"));
            }
        }

        if (!crashed)
        {
            p.Clock = p.Clock.AddSeconds(5 + (random.NextDouble() * 20));
            // Measured from the session's planned start to the clock before this record moves it
            // on by its own fraction of a second.
            double length = (p.Clock - at).TotalSeconds;
            yield return p.Record(build, "session", w =>
            {
                w.WriteString("event", "end");
                w.WriteNumber("seconds", Math.Round(length, 2));
            });
        }
    }

    /// <summary>
    /// Writes the fields of an ad record; priority is left out altogether when null, not written as
    /// null.
    /// </summary>
    private static void Ad(Utf8JsonWriter w, string e, string network, string source, string format, string placement, int? priority = null)
    {
        w.WriteString("event", e);
        w.WriteString("network", network);
        w.WriteString("source", source);
        if (priority is { } p)
        {
            w.WriteNumber("priority", p);
        }

        w.WriteString("format", format);
        w.WriteString("placement", placement);
    }

    private static void Fault(Utf8JsonWriter w, string signature, string what, string message)
    {
        w.WriteString("signature", signature);
        w.WriteString("what", what);
        w.WriteString("message", message);
    }

    /// <summary>
    /// A standard normal value by the Box-Muller method. NextDouble can return 0 but not 1, so 1 -
    /// NextDouble() stays above 0 and the logarithm is finite.
    /// </summary>
    private static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    /// <summary>
    /// What one install carries from record to record. It shares the install's random generator, so
    /// ids and clock steps are part of the same repeatable sequence.
    /// </summary>
    private sealed class PlayerState(string install, string platform, string variant, Random random)
    {
        /// <summary>
        /// Reused for each record, so a state must not be used by two threads at once.
        /// </summary>
        private readonly MemoryStream _buffer = new();
        /// <summary>
        /// Starts at 0 and rises by one per record across all sessions, so install and seq together
        /// name a record.
        /// </summary>
        private long _seq;

        public string Variant { get; } = variant;

        public string Session { get; set; } = "";

        public DateTime Clock { get; set; }

        public int Reached { get; set; } = 1;

        public int Coins { get; set; } = 1000;

        public string NewId()
        {
            var bytes = new byte[16];
            random.NextBytes(bytes);
            bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
            return new Guid(bytes).ToString("D");
        }

        /// <summary>
        /// Builds one record: the common fields around those the caller writes. The callback runs
        /// before this returns, so it sees the player's state as it is now, and it must write only
        /// properties of the open object.
        /// </summary>
        public CollectedEvent Record(string build, string kind, Action<Utf8JsonWriter> fields)
        {
            // Moves time on by less than a second, so timestamps never go back, though two records
            // can show the same millisecond.
            Clock = Clock.AddSeconds(random.NextDouble());
            string ts = Clock.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            // Also brings the write position back to the start, so the last record's bytes are
            // overwritten.
            _buffer.SetLength(0);
            // The writer holds output back until it is disposed, so the buffer may be read only
            // after this block.
            using (var w = new Utf8JsonWriter(_buffer))
            {
                w.WriteStartObject();
                w.WriteString("ts", ts);
                w.WriteString("session", Session);
                w.WriteString("kind", kind);
                fields(w);
                w.WriteNumber("schema", 1);
                w.WriteString("build", build);
                w.WriteString("install", install);
                w.WriteNumber("seq", _seq);
                w.WriteString("platform", platform);
                w.WriteString("config", ConfigVersion);
                w.WriteStartObject("variants");
                w.WriteString(ExperimentName, Variant);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            // GetBuffer returns the whole backing array, which can be longer than the record,
            // hence the explicit length. The number goes up only after the JSON was written, so
            // the JSON and the event carry the same seq.
            return new CollectedEvent(install, _seq++, ts, Session, kind, Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
        }
    }
}
