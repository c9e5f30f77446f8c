using FuseTown.Host.Scenes;
using Json.Schema;

namespace FuseTown.Game.Tests;

/// <summary>The collector's record schema, built once: the schema library keeps one schema per id for the process.</summary>
internal static class RecordSchema
{
    private static readonly Lazy<JsonSchema> Built = new(() =>
        JsonSchema.FromText(File.ReadAllText(Path.Combine(ContentLibrary.FindContentDir(), "analytics", "record.schema.json"))));

    public static JsonSchema Value => Built.Value;
}
