/*
 * Checks the ad configuration checker against the configuration file that ships with the game.
 * Most tests take the shipped text, break or alter it in one known way, pass the result to
 * AdConfigCheck.Check and look at the key, the warning flag and the message of each problem
 * returned. Others compare the schema file with the shipped keys, or feed in text that is no JSON
 * object. The last test goes through AdConfigCheck.Run with real files, where the exit code and
 * the two writers carry the result. Because the shipped file is the baseline, changing its keys or
 * sources can change the counts expected here.
 */
using System.Text.Json.Nodes;
using FuseTown.AdConfigServer;
using FuseTown.Game.Advertising;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.AdConfig;

public class AdConfigCheckTests
{
    /// <summary>
    /// Read once and shared by the tests. Each test that edits JSON parses its own tree from this
    /// string, so no edit reaches another test.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Repo.PathOf("content", "ads", "ads-config.json"));

    [Fact]
    public void The_shipped_configuration_passes_with_no_warning()
    {
        Assert.Empty(AdConfigCheck.Check(Shipped));
    }

    [Fact]
    public void The_schema_lists_every_key_the_game_reads()
    {
        // The game's record and the schema must not drift apart.
        var schema = JsonNode.Parse(File.ReadAllText(Repo.PathOf("content", "ads", "ads-config.schema.json")))!;
        var schemaKeys = schema["properties"]!.AsObject().Select(p => p.Key).ToList();
        var shippedKeys = JsonNode.Parse(Shipped)!.AsObject().Select(p => p.Key).ToList();
        // The 28 keys every document carries, the optional pacing keys the shipped file sets too, and the
        // optional analytics address it leaves out (play.sh points the game at its collector instead).
        string[] pacing = ["InterstitialMinIntervalSeconds", "InterstitialStartDelaySeconds", "InterstitialSessionCap", "ResultBeforeInterstitial"];
        // The version and the experiments are optional too (content/ads/ads-config.experiment.json has them).
        string[] optional = ["AnalyticsUrl", "ConfigVersion", "Experiments"];
        // A new schema key breaks this count until it is either added to one of the two lists
        // above or counted here.
        Assert.Equal(28, schemaKeys.Except(pacing).Except(optional).Count());
        // The first argument is the superset. Except ignores names that are not there, so the
        // count above would still be 28 if a pacing key vanished from the schema; this line
        // catches that.
        Assert.Subset(schemaKeys.ToHashSet(), pacing.ToHashSet());
        // Compares the sequences in order, so the schema must list its properties in the same
        // order as the shipped file, not just the same names.
        Assert.Equal(shippedKeys, schemaKeys.Except(optional));
    }

    /// <summary>
    /// The second value is raw JSON, so the quotes matter: "\"yes\"" puts in a string and "true"
    /// puts in a bare boolean. That is how a right word of the wrong type is told apart from a
    /// wrong word.
    /// </summary>
    [Theory]
    [InlineData("FirstPriorityInterstitial", "\"Hihg\"", "Did you mean \"High\"?")]
    [InlineData("Rewarded", "\"yes\"", "Did you mean \"true\"?")]
    [InlineData("isTesting", "true", "Did you mean \"true\" (in quotes)?")]
    [InlineData("PausePanelBB", "\"True\"", "Did you mean \"true\"?")]
    [InlineData("FirstPriorityBanner", "\"High\"", "\"Unity\", \"Admob\"")]
    [InlineData("SecondPriorityRewarded", "\" Med\"", "Did you mean \"Med\"?")]
    [InlineData("LevelFailInterstitial", "0", "Did you mean \"false\" (in quotes)?")]
    [InlineData("ThirdPriorityRewarded", "null", "Use one of \"Unity\", \"High\"")]
    [InlineData("InterstitialMinIntervalSeconds", "\"soon\"", "not a number of 0 or more written as text")]
    [InlineData("AnalyticsUrl", "\"collector.local/v1\"", "is not an http or https address as text")]
    [InlineData("InterstitialSessionCap", "3", "not a number of 0 or more written as text")]
    [InlineData("SecondPriorityInterstitial", "\"Nope\"", "the game falls back to \"High\".")]
    [InlineData("SecondPriorityBanner", "\"Nope\"", "the game falls back to \"Admob\".")]
    [InlineData("OtherBanner", "\"Nope\"", "the game falls back to off.")]
    public void A_bad_value_is_an_error_on_its_key_with_a_suggestion(string key, string rawValue, string expected)
    {
        var document = JsonNode.Parse(Shipped)!.AsObject();
        // Parsing "null" gives a C# null, which the object stores as a JSON null. The key stays
        // present, so that row tests a bad value and not a missing key.
        document[key] = JsonNode.Parse(rawValue);

        // Exactly one problem means the bad value does not set off reports on other keys.
        var problem = Assert.Single(AdConfigCheck.Check(document.ToJsonString()));

        Assert.Equal(key, problem.Key);
        Assert.False(problem.IsWarning);
        Assert.Contains(expected, problem.Message, StringComparison.Ordinal);
    }

    /// <summary>Every source the game's table names, in every key of its kind.</summary>
    public static TheoryData<string, string> TableSources()
    {
        var rows = new TheoryData<string, string>();
        // The kind is only a label for the test below, which uses it to pick the keys that take
        // this name.
        foreach (var (kind, name) in AdSourceTable.Default.Sources.Select(s => ("source", s.Name)).Concat(AdSourceTable.Default.Banners.Select(b => ("bannerSource", b.Name))))
        {
            rows.Add(kind, name);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(TableSources))]
    public void Every_source_the_games_table_names_is_taken_in_every_key_of_its_kind(string kind, string name)
    {
        var document = JsonNode.Parse(Shipped)!.AsObject();
        // The == binds tighter than &&. With "bannerSource", FirstPriorityBanner gives true ==
        // true and is taken; with "source" it gives true == false and is left out. OtherBanner
        // lacks "Priority" and is left out for both. ToList finishes the walk before the loop
        // below writes to the document.
        var keys = document.Select(p => p.Key).Where(k => k.Contains("Priority", StringComparison.Ordinal) && k.EndsWith("Banner", StringComparison.Ordinal) == (kind == "bannerSource")).ToList();
        // Without a key to set, the check below would pass on the unchanged file and prove
        // nothing.
        Assert.NotEmpty(keys);
        foreach (string key in keys)
        {
            document[key] = name;
        }

        Assert.Empty(AdConfigCheck.Check(document.ToJsonString()));
    }

    [Fact]
    public void The_three_examples_together_are_all_reported_in_key_order()
    {
        var document = JsonNode.Parse(Shipped)!.AsObject();
        document["Rewarded"] = "yes";
        document["FirstPriorityInterstitial"] = "Hihg";
        document["isTesting"] = true;

        var problems = AdConfigCheck.Check(document.ToJsonString());

        // The edits above run in the reverse of this order, so the report cannot simply follow the
        // order in which they were made.
        Assert.Equal(["isTesting", "FirstPriorityInterstitial", "Rewarded"], problems.Select(p => p.Key));
    }

    [Fact]
    public void A_misspelt_key_is_a_missing_key_and_an_unknown_one_pointing_at_each_other()
    {
        // Renaming in the text keeps the value and its place, so the name is the only thing wrong.
        // The one slip must give an error for the absent key and a warning for the unknown one.
        string text = Shipped.Replace("\"OtherBanner\"", "\"OtherBaner\"", StringComparison.Ordinal);

        var problems = AdConfigCheck.Check(text);

        Assert.Equal(2, problems.Count);
        var missing = Assert.Single(problems, p => !p.IsWarning);
        Assert.Equal("OtherBanner", missing.Key);
        Assert.Contains("\"OtherBaner\"", missing.Message, StringComparison.Ordinal);
        var unknown = Assert.Single(problems, p => p.IsWarning);
        Assert.Equal("OtherBaner", unknown.Key);
        Assert.Contains("Did you mean \"OtherBanner\"?", unknown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_extra_key_far_from_any_known_one_is_only_a_warning_and_ExitPanelBB_may_be_left_out()
    {
        var document = JsonNode.Parse(Shipped)!.AsObject();
        document.Remove("ExitPanelBB");
        document["InterstitialPacingSeconds"] = "60";

        // Two edits but one problem: the removed ExitPanelBB goes unreported.
        var problem = Assert.Single(AdConfigCheck.Check(document.ToJsonString()));

        Assert.True(problem.IsWarning);
        Assert.Equal("InterstitialPacingSeconds", problem.Key);
        Assert.DoesNotContain("Did you mean", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "{" and the empty text fail to parse, while null and [1] parse but are not objects, so they
    /// get a different message.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("null", "a JSON null, not an object")]
    [InlineData("[1]", "a JSON array, not an object")]
    [InlineData("", "not valid JSON")]
    public void A_document_that_is_no_object_is_one_error_for_the_whole_document(string text, string expected)
    {
        var problem = Assert.Single(AdConfigCheck.Check(text));
        // An empty key marks a problem that belongs to the whole document.
        Assert.Equal("", problem.Key);
        Assert.Contains(expected, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_object_reports_each_of_the_27_keys_the_game_applies_as_missing()
    {
        var problems = AdConfigCheck.Check("{}");
        // This fits the 28 keys counted in the schema test less ExitPanelBB, which may be left
        // out. Absent pacing and optional keys are not reported.
        Assert.Equal(27, problems.Count);
        Assert.All(problems, p => Assert.Contains("missing", p.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Run_prints_each_problem_and_exits_non_zero_on_errors_only()
    {
        string dir = Directory.CreateTempSubdirectory("fusetown-check-").FullName;
        try
        {
            string good = Path.Combine(dir, "good.json");
            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(good, Shipped.Replace("{", "{\n  \"Extra\": \"x\",", StringComparison.Ordinal));
            // Replace changes each "High" value in the file, so the error counts below depend on
            // how many keys hold it.
            File.WriteAllText(bad, Shipped.Replace("\"High\"", "\"Hihg\"", StringComparison.Ordinal));

            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, AdConfigCheck.Run(good, output, errors));
            Assert.Contains("warning: \"Extra\"", output.ToString(), StringComparison.Ordinal);

            // Fresh writers keep the first run's text out of the counts for the second.
            output = new StringWriter();
            errors = new StringWriter();
            Assert.Equal(1, AdConfigCheck.Run(bad, output, errors));
            // "High" is used by two interstitial and two rewarded keys in the sample.
            Assert.Equal(2, errors.ToString().Split('\n').Count(l => l.Contains("Did you mean \"High\"?", StringComparison.Ordinal)));
            Assert.Contains("2 error(s)", errors.ToString(), StringComparison.Ordinal);

            // A file that cannot be found has its own exit code, apart from 0 for warnings only
            // and 1 for errors.
            Assert.Equal(2, AdConfigCheck.Run(Path.Combine(dir, "absent.json"), output, errors));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
