using System.Text.Json.Nodes;
using FuseTown.Game.Advertising;
using FuseTown.Host.Scenes;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>
/// The schemas' name lists are the source table's: a name missing from the configuration schema makes
/// --check call a good document wrong, and one missing from the record schema makes the collector refuse
/// every record of that source.
/// </summary>
public sealed class AdSourceSchemaTests
{
    public static TheoryData<string, string> Lists => new()
    {
        { "ads/ads-config.schema.json", "$defs.source" },
        { "ads/ads-config.schema.json", "$defs.bannerSource" },
        { "analytics/record.schema.json", "the ad record's network" },
        { "analytics/record.schema.json", "the ad record's source" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_schemas_name_list_is_the_source_tables(string file, string list)
    {
        var table = AdSourceTable.Default;
        IReadOnlyList<string> expected = list switch
        {
            "$defs.source" => [.. table.Sources.Select(s => s.Name)],
            "$defs.bannerSource" => [.. table.Banners.Select(b => b.Name)],
            "the ad record's network" => table.NetworkNames,
            _ => table.RecordSourceNames,
        };

        var names = EnumOf(file, list);

        Assert.True(
            names.Order(StringComparer.Ordinal).SequenceEqual(expected.Order(StringComparer.Ordinal)),
            $"content/{file}, {list}: [{string.Join(", ", names)}], but the source table (Advertising/AdSourceTable.Default) names [{string.Join(", ", expected)}].");
    }

    [Theory]
    [InlineData("source")]
    [InlineData("bannerSource")]
    public void The_configuration_schemas_fall_back_is_the_source_tables(string definition)
    {
        // --check tells an author which source the game takes in place of a text it does not know.
        var table = AdSourceTable.Default;
        string expected = definition == "source" ? table.FallbackName : table.BannerFallbackName;
        Assert.Equal(expected, Schema("ads/ads-config.schema.json")["$defs"]?[definition]?["default"]?.GetValue<string>());
    }

    private static List<string> EnumOf(string file, string list)
    {
        var schema = Schema(file);
        JsonNode? holder = list switch
        {
            "$defs.source" => schema["$defs"]?["source"],
            "$defs.bannerSource" => schema["$defs"]?["bannerSource"],
            "the ad record's network" => AdRecordRule(schema)["then"]?["properties"]?["network"],
            _ => AdRecordRule(schema)["then"]?["properties"]?["source"],
        };
        var values = holder?["enum"] as JsonArray ?? throw new InvalidOperationException($"content/{file} has no enum at {list}.");
        return [.. values.Select(v => v!.GetValue<string>())];
    }

    private static JsonNode Schema(string file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLibrary.FindContentDir(), file)))!;

    // The allOf branch that applies to records of kind "ad".
    private static JsonNode AdRecordRule(JsonNode schema) =>
        ((JsonArray)schema["allOf"]!).Single(rule => rule?["if"]?["properties"]?["kind"]?["const"]?.GetValue<string>() == "ad")!;
}
