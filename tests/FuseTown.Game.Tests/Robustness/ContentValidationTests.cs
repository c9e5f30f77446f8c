using FuseTown.Host.Scenes;

namespace FuseTown.Game.Tests.Robustness;

public sealed class ContentValidationTests
{
    [Fact]
    public void Every_scene_prefab_and_asset_file_of_the_game_loads()
    {
        // A library of its own, so nothing parsed earlier by other tests is taken on trust.
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(GameAssembly).Assembly]);

        content.ValidateAll();

        Assert.Contains(GameTestHost.StartupScene, content.SceneNames);
    }
}
