/*
 * Turns YAML text into ClipRecipe records, with durations, defaults and note timings worked out
 * and checked before synthesis. Read parses the document, collects the instruments first, then
 * reads each clip against them, because tracks refer to instruments by name. The helpers below it
 * stop at the first mistake by throwing a ClipRecipeException, which Read and ReadInstruments
 * catch per clip or instrument and turn into one error line. A Context travels down through the
 * helpers and grows with each level, so a message can say where the mistake sits. No state is kept
 * between calls.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace FuseTown.Host.Audio;

/// <summary>
/// Reads clip recipes from YAML. Every mistake is reported with the file, the clip, the place
/// inside it and the line; one bad clip does not hide the good ones.
/// </summary>
public static class ClipRecipeReader
{
    /// <summary>
    /// Bounds a finished clip, and also layer starts, layer lengths and the times of curve points.
    /// </summary>
    private const double MaxLengthSeconds = 60;
    /// <summary>
    /// Seconds added after the last beat of a tune that does not loop, when it gives neither
    /// "length" nor "tail".
    /// </summary>
    private const double DefaultTailSeconds = 1.0;

    /// <summary>
    /// These lists decide which keys Mapping lets through. A new key has to be added here as well
    /// as read below, or each clip that uses it is refused.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "peak", "tempo", "tail", "echo", "layers", "tracks"];
    private static readonly string[] LayerKeys = ["wave", "frequency", "ratio", "detune", "duty", "volume", "envelope", "lowpass", "highpass", "vibrato", "start", "length", "density", "seed"];
    private static readonly string[] TrackKeys = ["instrument", "notes", "pattern", "step", "volume", "octave", "gate", "pitch"];
    private static readonly string[] EnvelopeKeys = ["attack", "decay", "sustain", "release"];
    private static readonly string[] VibratoKeys = ["rate", "depth"];
    private static readonly string[] EchoKeys = ["delay", "feedback", "mix"];

    /// <summary>Reads a recipe file; <paramref name="errors"/> gets one line per bad clip (or one for an unreadable file).</summary>
    public static IReadOnlyList<ClipRecipe> ReadFile(string path, out IReadOnlyList<string> errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        // Only failures to open or read the file become an error line; other exceptions, such as
        // one for an empty path, reach the caller.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors = [$"{path}: cannot read the clip recipes: {e.Message}"];
            return [];
        }

        return Read(text, path, out errors);
    }

    /// <summary>Reads recipes from YAML text; <paramref name="fileName"/> only names the source in messages.</summary>
    public static IReadOnlyList<ClipRecipe> Read(string yaml, string fileName, out IReadOnlyList<string> errors)
    {
        ArgumentNullException.ThrowIfNull(yaml);
        ArgumentNullException.ThrowIfNull(fileName);
        var problems = new List<string>();
        // The out parameter shares the list that is filled below, so each later return, early or
        // not, hands over what has been added by then.
        errors = problems;

        YamlMappingNode root;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(yaml));
            // An empty document and one whose root is a list or a single value both end here, as
            // there is nothing to look keys up in.
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            {
                problems.Add($"{fileName}: expected a mapping with \"instruments\" and \"clips\"");
                return [];
            }

            root = map;
        }
        catch (YamlException e)
        {
            problems.Add($"{fileName}: not valid YAML: {e.Message} (line {e.Start.Line})");
            return [];
        }
        catch (ArgumentException e)
        {
            // This exception carries no position, so the message has no line number.
            problems.Add($"{fileName}: not valid YAML: {e.Message}");
            return [];
        }

        var instruments = new Dictionary<string, IReadOnlyList<LayerRecipe>>(StringComparer.Ordinal);
        var recipes = new List<ClipRecipe>();
        // This pass only reads instruments and reports unknown keys. Clips wait until it is done,
        // so "clips" may stand before "instruments" in the file. An unknown key is reported but
        // does not stop the reading.
        foreach (var (keyNode, value) in root.Children)
        {
            string key = Scalar(keyNode);
            switch (key)
            {
                case "instruments":
                    ReadInstruments(fileName, value, instruments, problems);
                    break;
                case "clips":
                    break;
                default:
                    problems.Add($"{fileName}: unknown top-level key \"{key}\" (line {keyNode.Start.Line}); expected \"instruments\" and \"clips\"");
                    break;
            }
        }

        // Scalar nodes compare by value, so a freshly made node finds the key. The same lookup is
        // used for the keys of clips, layers and tracks.
        if (!root.Children.TryGetValue(new YamlScalarNode("clips"), out var clipsNode) || clipsNode is not YamlMappingNode clips)
        {
            problems.Add($"{fileName}: no \"clips\" mapping");
            return [];
        }

        foreach (var (nameNode, clipNode) in clips.Children)
        {
            string name = Scalar(nameNode);
            var context = new Context(fileName, $"clip \"{name}\"");
            // The catch sits inside the loop, so a clip gives at most one message, for its first
            // mistake, and the next clip is still read.
            try
            {
                if (string.IsNullOrWhiteSpace(name))
                {
                    throw context.Fail(nameNode, "a clip needs a name");
                }

                recipes.Add(ReadClip(context, name, clipNode, instruments));
            }
            catch (ClipRecipeException e)
            {
                problems.Add(e.Message);
            }
        }

        return recipes;
    }

    private static void ReadInstruments(string fileName, YamlNode node, Dictionary<string, IReadOnlyList<LayerRecipe>> instruments, List<string> problems)
    {
        if (node is not YamlMappingNode map)
        {
            problems.Add($"{fileName}: \"instruments\" must map names to lists of layers (line {node.Start.Line})");
            return;
        }

        foreach (var (nameNode, layersNode) in map.Children)
        {
            string name = Scalar(nameNode);
            var context = new Context(fileName, $"instrument \"{name}\"");
            try
            {
                // Stored only when all its layers were read. A bad instrument is therefore missing
                // from the dictionary, and each track that names it fails too, with "unknown
                // instrument".
                instruments[name] = ReadLayers(context, layersNode, inInstrument: true);
            }
            catch (ClipRecipeException e)
            {
                problems.Add(e.Message);
            }
        }
    }

    private static ClipRecipe ReadClip(Context context, string name, YamlNode node, Dictionary<string, IReadOnlyList<LayerRecipe>> instruments)
    {
        var map = context.Mapping(node, ClipKeys);
        bool loop = context.Bool(map, "loop", false);
        double peak = context.Number(map, "peak", 0.9, 0.01, 1.0);
        double tempo = context.Number(map, "tempo", 120, 20, 400);
        // Kept nullable because the rules below must tell a missing length from a given one: a
        // looping tune refuses it, an effect requires it, and other tunes may have it.
        double? length = context.OptionalNumber(map, "length", 0.01, MaxLengthSeconds);

        IReadOnlyList<LayerRecipe> layers = [];
        if (map.Children.TryGetValue(new YamlScalarNode("layers"), out var layersNode))
        {
            layers = ReadLayers(context, layersNode, inInstrument: false);
        }

        var tracks = new List<TrackRecipe>();
        if (map.Children.TryGetValue(new YamlScalarNode("tracks"), out var tracksNode))
        {
            if (tracksNode is not YamlSequenceNode list || list.Children.Count == 0)
            {
                throw context.Fail(tracksNode, "\"tracks\" must be a list of tracks");
            }

            for (int i = 0; i < list.Children.Count; i++)
            {
                tracks.Add(ReadTrack(context.In($"track {i + 1}"), list.Children[i], instruments));
            }
        }

        if (layers.Count == 0 && tracks.Count == 0)
        {
            throw context.Fail(node, "a clip needs \"layers\" or \"tracks\"");
        }

        // The length comes from one of three places: the beats for a looping tune, "length" or
        // beats plus tail for other tunes, and "length" alone for a clip with only layers.
        double seconds;
        double beats = 0;
        if (tracks.Count > 0)
        {
            beats = tracks.Max(t => t.LengthBeats);
            for (int i = 0; i < tracks.Count; i++)
            {
                // Shorter tracks must fit a whole number of times into the longest one. With 16
                // beats as the longest, a 4-beat track gives 4 and passes, while a 6-beat track
                // gives 2.667 and fails. The small tolerance absorbs rounding from lengths such as
                // 1/3. ReadTrack refuses tracks of zero beats, so the division holds.
                double repeats = beats / tracks[i].LengthBeats;
                if (Math.Abs(repeats - Math.Round(repeats)) > 1e-6)
                {
                    throw context.Fail(node, $"track {i + 1} lasts {Format(tracks[i].LengthBeats)} beats, which does not divide the tune's {Format(beats)} beats evenly");
                }
            }

            // Beats times 60 over beats per minute gives seconds: 16 beats at tempo 120 last 8 s.
            double tune = beats * 60 / tempo;
            if (loop)
            {
                if (length != null)
                {
                    throw context.Fail(map.Children[new YamlScalarNode("length")], "a looping tune takes its length from its notes; leave \"length\" out");
                }

                if (map.Children.ContainsKey(new YamlScalarNode("tail")))
                {
                    throw context.Fail(map.Children[new YamlScalarNode("tail")], "a looping tune has no tail: its notes ring on into its start");
                }

                seconds = tune;
            }
            else
            {
                // A given length wins, and "tail" is then not read. Without it, an 8 s tune with
                // the default tail lasts 9 s.
                seconds = length ?? (tune + context.Number(map, "tail", DefaultTailSeconds, 0, 10));
            }
        }
        else
        {
            if (map.Children.ContainsKey(new YamlScalarNode("tail")))
            {
                throw context.Fail(map.Children[new YamlScalarNode("tail")], "\"tail\" belongs to tunes; give an effect its \"length\"");
            }

            seconds = length ?? throw context.Fail(node, "an effect needs \"length\" in seconds");
        }

        // "length" was already held to this limit when read, so this catches lengths worked out
        // from notes: 64 beats at tempo 20 would last 192 s.
        if (seconds > MaxLengthSeconds)
        {
            throw context.Fail(node, $"lasts {Format(seconds)} s, longer than the {MaxLengthSeconds} s a clip may last");
        }

        EchoRecipe? echo = null;
        // Without the key there is no echo at all; with an empty mapping there is one, made of the
        // defaults.
        if (map.Children.TryGetValue(new YamlScalarNode("echo"), out var echoNode))
        {
            var echoContext = context.In("echo");
            var echoMap = echoContext.Mapping(echoNode, EchoKeys);
            echo = new EchoRecipe(
                echoContext.Number(echoMap, "delay", 0.25, 0.001, 5),
                echoContext.Number(echoMap, "feedback", 0.3, 0, 0.95),
                echoContext.Number(echoMap, "mix", 0.3, 0, 1));
        }

        return new ClipRecipe
        {
            Name = name,
            Length = seconds,
            Loop = loop,
            Peak = peak,
            Tempo = tempo,
            Layers = layers,
            Tracks = tracks,
            TuneBeats = beats,
            Echo = echo,
        };
    }

    /// <summary>
    /// Serves instruments and clips alike. The inInstrument flag only decides, in ReadLayer,
    /// whether a tonal layer may leave out its frequency.
    /// </summary>
    private static List<LayerRecipe> ReadLayers(Context context, YamlNode node, bool inInstrument)
    {
        if (node is not YamlSequenceNode list || list.Children.Count == 0)
        {
            throw context.Fail(node, "\"layers\" must be a list of layers");
        }

        var layers = new List<LayerRecipe>(list.Children.Count);
        for (int i = 0; i < list.Children.Count; i++)
        {
            layers.Add(ReadLayer(context.In($"layer {i + 1}"), list.Children[i], inInstrument));
        }

        return layers;
    }

    private static LayerRecipe ReadLayer(Context context, YamlNode node, bool inInstrument)
    {
        var map = context.Mapping(node, LayerKeys);
        Waveform wave = Waveform.Sine;
        if (map.Children.TryGetValue(new YamlScalarNode("wave"), out var waveNode))
        {
            string text = context.ScalarOf(waveNode, "wave");
            // Enum.TryParse also accepts numerals, and one could match a defined value, so text
            // with a digit in it is refused as well.
            if (!Enum.TryParse(text, ignoreCase: true, out wave) || !Enum.IsDefined(wave) || text.Any(char.IsDigit))
            {
                throw context.Fail(waveNode, $"unknown wave \"{text}\" (sine, square, saw, triangle, noise, crackle)");
            }
        }

        ParamCurve? frequency = context.Curve(map, "frequency", 1, 20000);
        // Noise and crackle may go without a frequency anywhere. The other waves may do so only
        // inside an instrument, where the layer is used by tracks whose notes carry frequencies.
        bool tonal = wave is not (Waveform.Noise or Waveform.Crackle);
        if (tonal && frequency == null && !inInstrument)
        {
            throw context.Fail(node, $"a {wave.ToString().ToLowerInvariant()} layer of an effect needs a \"frequency\"");
        }

        Envelope envelope = Envelope.Default;
        if (map.Children.TryGetValue(new YamlScalarNode("envelope"), out var envelopeNode))
        {
            envelope = ReadEnvelope(context.In("envelope"), envelopeNode);
        }

        double vibratoRate = 0;
        double vibratoDepth = 0;
        if (map.Children.TryGetValue(new YamlScalarNode("vibrato"), out var vibratoNode))
        {
            var vibratoContext = context.In("vibrato");
            var vibratoMap = vibratoContext.Mapping(vibratoNode, VibratoKeys);
            vibratoRate = vibratoContext.Number(vibratoMap, "rate", 5, 0, 50);
            vibratoDepth = vibratoContext.Number(vibratoMap, "depth", 10, 0, 1200);
        }

        // Keys left out take the fallback given here. The curves and "length" have none and stay
        // null, so the recipe still shows that they were not set. The seed's upper limit fits a
        // double exactly, so the cast cannot overflow; it drops any fraction.
        return new LayerRecipe
        {
            Wave = wave,
            Frequency = frequency,
            Ratio = context.Number(map, "ratio", 1, 0.01, 32),
            DetuneCents = context.Number(map, "detune", 0, -1200, 1200),
            Duty = context.Number(map, "duty", 0.5, 0.01, 0.99),
            Volume = context.Number(map, "volume", 1, 0, 10),
            Envelope = envelope,
            Lowpass = context.Curve(map, "lowpass", 10, 22050),
            Highpass = context.Curve(map, "highpass", 10, 22050),
            VibratoRate = vibratoRate,
            VibratoCents = vibratoDepth,
            Start = context.Number(map, "start", 0, 0, MaxLengthSeconds),
            Length = context.OptionalNumber(map, "length", 0, MaxLengthSeconds),
            Density = context.Number(map, "density", 40, 0, 20000),
            Seed = (int)context.Number(map, "seed", 1, 0, int.MaxValue),
        };
    }

    /// <summary>
    /// The list form needs all four values in order. The mapping form may leave some out, and each
    /// missing one comes from Envelope.Default.
    /// </summary>
    private static Envelope ReadEnvelope(Context context, YamlNode node)
    {
        if (node is YamlSequenceNode list)
        {
            if (list.Children.Count != 4)
            {
                throw context.Fail(node, "write an envelope as [attack, decay, sustain, release]");
            }

            double attack = context.NumberOf(list.Children[0], "attack", 0, 30);
            double decay = context.NumberOf(list.Children[1], "decay", 0, 30);
            double sustain = context.NumberOf(list.Children[2], "sustain", 0, 1);
            double release = context.NumberOf(list.Children[3], "release", 0, 30);
            return new Envelope(attack, decay, sustain, release);
        }

        var map = context.Mapping(node, EnvelopeKeys);
        var fallback = Envelope.Default;
        return new Envelope(
            context.Number(map, "attack", fallback.Attack, 0, 30),
            context.Number(map, "decay", fallback.Decay, 0, 30),
            context.Number(map, "sustain", fallback.Sustain, 0, 1),
            context.Number(map, "release", fallback.Release, 0, 30));
    }

    private static TrackRecipe ReadTrack(Context context, YamlNode node, Dictionary<string, IReadOnlyList<LayerRecipe>> instruments)
    {
        var map = context.Mapping(node, TrackKeys);
        if (!map.Children.TryGetValue(new YamlScalarNode("instrument"), out var instrumentNode))
        {
            throw context.Fail(node, "a track needs an \"instrument\"");
        }

        string instrument = context.ScalarOf(instrumentNode, "instrument");
        if (!instruments.TryGetValue(instrument, out var layers))
        {
            string known = instruments.Count == 0 ? "none are defined" : "known: " + string.Join(", ", instruments.Keys);
            throw context.Fail(instrumentNode, $"unknown instrument \"{instrument}\" ({known})");
        }

        bool hasNotes = map.Children.TryGetValue(new YamlScalarNode("notes"), out var notesNode);
        bool hasPattern = map.Children.TryGetValue(new YamlScalarNode("pattern"), out var patternNode);
        // Equal flags mean that both keys are there or neither is, and both cases are errors.
        if (hasNotes == hasPattern)
        {
            throw context.Fail(node, "a track needs either \"notes\" or \"pattern\"");
        }

        // The step is the length of one pattern character, or of a note without its own length.
        // Patterns default to quarter beats and notes to whole beats. The smallest step is above
        // zero, so each step moves the track forward.
        double step = context.Number(map, "step", hasPattern ? 0.25 : 1, 1.0 / 64, 64);
        // The cast drops a fraction towards zero, so 1.5 counts as 1 and -1.5 as -1.
        int octave = (int)context.Number(map, "octave", 0, -4, 4);
        double volume = context.Number(map, "volume", 1, 0, 10);
        double gate = context.Number(map, "gate", hasPattern ? 1 : 0.9, 0.01, 4);

        List<NoteEvent> notes;
        double beats;
        if (hasNotes)
        {
            notes = ParseNotes(context.In("notes"), notesNode!, step, octave, out beats);
        }
        else
        {
            // The frequency of C4 in hertz, used for each hit when the pattern names no pitch.
            // Each octave doubles or halves it: octave 1 gives 523.26.
            double pitch = 261.63;
            if (map.Children.TryGetValue(new YamlScalarNode("pitch"), out var pitchNode))
            {
                string text = context.ScalarOf(pitchNode, "pitch");
                pitch = NoteNames.TryFrequency(text, out double f) ? f : throw context.Fail(pitchNode, $"\"{text}\" is not a note name like C4 or F#3");
            }

            notes = ParsePattern(context.In("pattern"), patternNode!, step, pitch * Math.Pow(2, octave), out beats);
        }

        // Text made up only of bar lines passes the parsers but holds no beats. ReadClip divides
        // by this length, so zero must not get through. A track of rests alone has a length and is
        // accepted.
        if (!(beats > 0))
        {
            throw context.Fail(node, "the track holds no time");
        }

        return new TrackRecipe(instrument, layers, notes, beats, volume, gate);
    }

    /// <summary>
    /// Walks the tokens with a running beat position, which ends as the track's length. With step
    /// 1, "C4 E4+G4:2 R" gives C4 at beat 0 for 1 beat, a chord at beat 1 for 2 beats, and a rest,
    /// 4 beats in all. Bar lines only separate tokens and are not checked against the beat count.
    /// </summary>
    private static List<NoteEvent> ParseNotes(Context context, YamlNode node, double step, int octave, out double beats)
    {
        string text = context.ScalarOf(node, "notes");
        var notes = new List<NoteEvent>();
        beats = 0;
        foreach (string token in text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string pitches = token;
            double duration = step;
            int colon = token.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                pitches = token[..colon];
                if (!TryBeats(token[(colon + 1)..], out duration))
                {
                    throw context.Fail(node, $"\"{token}\": the part after ':' must be a length in beats, like 1, 0.5 or 1/3");
                }
            }

            // A rest adds no note but still moves the position, so later notes keep their place
            // and a closing rest counts towards the length.
            if (pitches is "R" or "r")
            {
                beats += duration;
                continue;
            }

            var frequencies = new List<double>();
            foreach (string pitch in pitches.Split('+'))
            {
                if (!NoteNames.TryFrequency(pitch, out double f))
                {
                    throw context.Fail(node, $"\"{token}\": \"{pitch}\" is not a note name like C4, F#3 or Bb5 (R is a rest)");
                }

                frequencies.Add(f * Math.Pow(2, octave));
            }

            notes.Add(new NoteEvent(beats, duration, frequencies, 1.0));
            beats += duration;
        }

        return notes;
    }

    /// <summary>
    /// Each x, o or dot takes one step, and hits differ only in strength. At step 0.25, "x.o."
    /// gives a full hit at beat 0 and a half-strength one at 0.5, 1 beat in all. Tabs and line
    /// breaks within the text are refused, unlike in notes.
    /// </summary>
    private static List<NoteEvent> ParsePattern(Context context, YamlNode node, double step, double frequency, out double beats)
    {
        string text = context.ScalarOf(node, "pattern");
        var notes = new List<NoteEvent>();
        beats = 0;
        foreach (char c in text)
        {
            switch (c)
            {
                case 'x':
                case 'X':
                    notes.Add(new NoteEvent(beats, step, [frequency], 1.0));
                    beats += step;
                    break;
                case 'o':
                    notes.Add(new NoteEvent(beats, step, [frequency], 0.5));
                    beats += step;
                    break;
                case '.':
                    beats += step;
                    break;
                case ' ':
                case '|':
                    break;
                default:
                    throw context.Fail(node, $"'{c}' in a pattern: use x (hit), o (soft hit) and . (rest); spaces and | are ignored");
            }
        }

        return notes;
    }

    private static bool TryBeats(string text, out double beats)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        // Handles fractions: "1/3" gives 0.333. With a zero divisor, as in "1/0", the test fails
        // and the text goes on to the plain number parse, which refuses it.
        if (slash > 0
            && double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double top)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double bottom)
            && bottom > 0)
        {
            beats = top / bottom;
        }
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out beats))
        {
            return false;
        }

        // Applies to both forms, so zero, negative lengths and anything above 64 beats are refused
        // however they were written.
        return beats > 0 && beats <= 64 && double.IsFinite(beats);
    }

    /// <summary>
    /// A key that is not a single value becomes empty text, which the callers then report as an
    /// unknown key or a clip without a name.
    /// </summary>
    private static string Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : "";

    private static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Where in the file we are, for messages.</summary>
    private readonly record struct Context(string File, string Place)
    {
        /// <summary>
        /// Makes a longer copy and leaves this one unchanged, so sibling layers and tracks do not
        /// gather each other's names. The place reads like: clip "win", track 2, notes.
        /// </summary>
        public Context In(string inner) => new(File, $"{Place}, {inner}");

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" themselves
        /// and can use it inside ?? and ?: expressions.
        /// </summary>
        public ClipRecipeException Fail(YamlNode node, string message) =>
            new($"{File}: {Place}: {message} (line {node.Start.Line})");

        public YamlMappingNode Mapping(YamlNode node, string[] allowed)
        {
            if (node is not YamlMappingNode map)
            {
                throw Fail(node, "expected a mapping of keys to values");
            }

            foreach (var key in map.Children.Keys)
            {
                string name = Scalar(key);
                // The comparison is exact, including case, so "Volume" is refused where "volume"
                // is allowed. Without this check a misspelt key would silently leave its default
                // in force.
                if (Array.IndexOf(allowed, name) < 0)
                {
                    throw Fail(key, $"unknown key \"{name}\" (allowed: {string.Join(", ", allowed)})");
                }
            }

            return map;
        }

        public string ScalarOf(YamlNode node, string what)
        {
            if (node is not YamlScalarNode scalar || string.IsNullOrWhiteSpace(scalar.Value))
            {
                throw Fail(node, $"\"{what}\" must be a single value");
            }

            return scalar.Value.Trim();
        }

        public bool Bool(YamlMappingNode map, string key, bool fallback)
        {
            if (!map.Children.TryGetValue(new YamlScalarNode(key), out var node))
            {
                return fallback;
            }

            string text = ScalarOf(node, key);
            return bool.TryParse(text, out bool value) ? value : throw Fail(node, $"\"{key}\" must be true or false, got \"{text}\"");
        }

        /// <summary>
        /// The fallback applies only when the key is absent, and it is not checked against the
        /// range. A key with an empty or malformed value throws.
        /// </summary>
        public double Number(YamlMappingNode map, string key, double fallback, double min, double max) =>
            OptionalNumber(map, key, min, max) ?? fallback;

        public double? OptionalNumber(YamlMappingNode map, string key, double min, double max) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var node) ? NumberOf(node, key, min, max) : null;

        public double NumberOf(YamlNode node, string what, double min, double max)
        {
            string text = ScalarOf(node, what);
            // Parsed with the invariant culture, so the decimal point does not depend on the
            // machine's settings. The finite check is needed because parsing also accepts infinity
            // and NaN, and NaN would slip past the range test below.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            {
                throw Fail(node, $"\"{what}\" must be a number, got \"{text}\"");
            }

            if (value < min || value > max)
            {
                throw Fail(node, $"\"{what}\" must lie between {Format(min)} and {Format(max)}, got {text}");
            }

            return value;
        }

        /// <summary>A number, a note name, or a list of [seconds, value] points.</summary>
        public ParamCurve? Curve(YamlMappingNode map, string key, double min, double max)
        {
            if (!map.Children.TryGetValue(new YamlScalarNode(key), out var node))
            {
                return null;
            }

            // A single value holds for the whole curve. A list such as [[0, 880], [0.2, 440]]
            // becomes points instead, 880 at 0 s and 440 at 0.2 s.
            if (node is YamlScalarNode)
            {
                return ParamCurve.Constant(PointValue(node, key, min, max));
            }

            if (node is not YamlSequenceNode list || list.Children.Count == 0)
            {
                throw Fail(node, $"\"{key}\" must be a value or a list of [seconds, value] points");
            }

            var points = new List<(double, double)>(list.Children.Count);
            // Starts below any possible time so that a first point at 0 passes. After that, times
            // must rise strictly, and two points at the same moment are refused.
            double previous = double.NegativeInfinity;
            foreach (var pointNode in list.Children)
            {
                if (pointNode is not YamlSequenceNode pair || pair.Children.Count != 2)
                {
                    throw Fail(pointNode, $"each point of \"{key}\" is [seconds, value]");
                }

                double time = NumberOf(pair.Children[0], $"{key} time", 0, MaxLengthSeconds);
                if (!(time > previous))
                {
                    throw Fail(pointNode, $"the times of \"{key}\" must rise from point to point");
                }

                previous = time;
                points.Add((time, PointValue(pair.Children[1], key, min, max)));
            }

            return new ParamCurve(points);
        }

        private double PointValue(YamlNode node, string key, double min, double max)
        {
            string text = ScalarOf(node, key);
            // Note names are tried first because the number parse would throw on text such as
            // "A4". Text that is no note name falls through to it and gets its error message.
            if (NoteNames.TryFrequency(text, out double note))
            {
                return note;
            }

            return NumberOf(node, key, min, max);
        }
    }
}
