/*
 * Feeds experiment lists to AdConfigCheck in process, and has the server process serve a file that
 * holds such a list. The fault cases start from the good sample and swap in only the "Experiments"
 * value, so an error can be traced to that value. The last test learns the server's address from
 * its output and compares the served text with the file.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using FuseTown.AdConfigServer;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.AdConfig;

/// <summary>The checker and the server know the optional experiments: the sample passes, each fault is an error named by where it is.</summary>
public class ExperimentCheckTests
{
    private static readonly string Sample = File.ReadAllText(Repo.PathOf("content", "ads", "ads-config.experiment.json"));

    [Fact]
    public void The_sample_with_experiments_passes_with_no_warning()
    {
        Assert.Empty(AdConfigCheck.Check(Sample));
    }

    /// <summary>
    /// A row gives the list, the key expected in the error and a piece of its message. Weights 50
    /// and 40 make 90, so the sum is refused. "p q" is refused as a name, so its key goes by
    /// position, Experiments[0].Name, where the other rows can use the name.
    /// </summary>
    [Theory]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"b","Weight":40}]}]""", "Experiments \"p\"", "weights add up to 90, not 100")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"b","Weight":50}]},{"Name":"p","Variants":[{"Name":"a","Weight":100}]}]""", "Experiments \"p\"", "named twice")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"a","Weight":50}]}]""", "Experiments \"p\" variant \"a\"", "named twice in the experiment")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"b","Weight":50,"Overrides":{"OtherBaner":"false"}}]}]""", "Experiments \"p\" variant \"b\".Overrides.OtherBaner", "Did you mean \"OtherBanner\"?")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"b","Weight":50,"Overrides":{"FirstPriorityRewarded":"Hihg"}}]}]""", "Experiments \"p\" variant \"b\".Overrides.FirstPriorityRewarded", "Did you mean \"High\"?")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":"50"},{"Name":"b","Weight":50}]}]""", "Experiments \"p\" variant \"a\".Weight", "not a number from 0 to 100")]
    [InlineData("""[{"Name":"p q","Variants":[{"Name":"a","Weight":100}]}]""", "Experiments[0].Name", "1 to 64 letters")]
    [InlineData("""{"Name":"p"}""", "Experiments", "not a list of experiments")]
    public void A_fault_in_the_experiments_is_an_error_that_says_where(string experiments, string key, string message)
    {
        // Parsed afresh for each case, so the change below stays out of the shared sample text.
        var document = JsonNode.Parse(Sample)!.AsObject();
        document["Experiments"] = JsonNode.Parse(experiments);

        var problems = AdConfigCheck.Check(document.ToJsonString());

        // Fails on a second error as well as on none, so a row must not break two rules at once;
        // warnings are let through.
        var problem = Assert.Single(problems, p => !p.IsWarning);
        Assert.Equal(key, problem.Key);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_server_serves_a_configuration_with_experiments_from_its_file()
    {
        string file = Repo.PathOf("content", "ads", "ads-config.experiment.json");
        using var server = ToolProcess.Start("AdConfigServer.dll", "--port", "0", "--file", file);
        Assert.True(server.WaitForOutput("/ads-config.json", TimeSpan.FromSeconds(60)), server.Output);
        string line = server.Output.Split('\n').Last(l => l.Contains("/ads-config.json", StringComparison.Ordinal));
        string url = line[line.IndexOf("http://", StringComparison.Ordinal)..].Split(' ')[0].TrimEnd('.', ',');
        using var client = new HttpClient();
        Assert.Equal(File.ReadAllText(file), await client.GetStringAsync(new Uri(url)));
    }
}
