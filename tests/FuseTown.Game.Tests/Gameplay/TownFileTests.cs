using FuseTown.TownBuilder;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Scenes;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The gameplay and level selection scene files are the town generator's output, and the town stays a size the renderer and physics handle.</summary>
public sealed class TownFileTests
{
    [Fact]
    public void The_committed_scene_is_exactly_what_the_town_builder_writes()
    {
        var path = Path.Combine(ContentLibrary.FindContentDir(), "scenes", "GamePlay.yaml");
        string committed = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);

        // If this fails: dotnet run --project tools/TownBuilder, and commit the scene with the generator change.
        Assert.True(committed == Town.Yaml(), "content/scenes/GamePlay.yaml is out of date with tools/TownBuilder");
    }

    [Fact]
    public void The_committed_level_selection_is_exactly_what_the_town_builder_writes()
    {
        var path = Path.Combine(ContentLibrary.FindContentDir(), "scenes", "LevelSelection.yaml");
        string committed = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);

        // If this fails: dotnet run --project tools/TownBuilder, and commit the scene with the plan or prefab change.
        Assert.True(committed == LevelSelectionScene.Yaml(), "content/scenes/LevelSelection.yaml is out of date with tools/TownBuilder");
    }

    [Fact]
    public void The_town_loads_with_a_sane_number_of_objects_mostly_static()
    {
        using var rig = new TownRig(6);
        rig.RunToPlay();

        var all = rig.Host.AllObjects().ToList();
        var renderers = all.SelectMany(o => o.GetComponents<MeshRenderer>()).ToList();
        Assert.InRange(all.Count, 500, 4000);
        Assert.True(renderers.Count(r => r.isStatic) > renderers.Count / 2, "most of the town should be merged scenery");
        Assert.DoesNotContain(rig.Game.LogSink.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(rig.Game.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("GamePlay", StringComparison.Ordinal));
    }
}
