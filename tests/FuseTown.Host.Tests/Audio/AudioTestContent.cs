using FuseTown.Host.Audio;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Audio;

internal static class AudioTestContent
{
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Shipped = new(() => ClipLibrary.Load(ContentDir));

    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string ContentDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ClipLibrary.RecipeFile)))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("No content/audio/clips.yaml above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The shipped clips, synthesised once for all tests.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => Shipped.Value;

    /// <summary>Reads recipes from text and fails the test on any error.</summary>
    public static ClipRecipe Recipe(string yaml, string name)
    {
        var recipes = ClipRecipeReader.Read(yaml, "test.yaml", out var errors);
        Assert.Empty(errors);
        return Assert.Single(recipes, r => r.Name == name);
    }

    public static int Peak(short[] samples) => samples.Max(s => Math.Abs((int)s));

    /// <summary>Upward zero crossings per second: the pitch of a plain tone.</summary>
    public static double CrossingsPerSecond(AudioClip clip, double from, double to)
    {
        int a = (int)(from * clip.SampleRate);
        int b = (int)(to * clip.SampleRate);
        int crossings = 0;
        for (int i = a + 1; i < b; i++)
        {
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0)
            {
                crossings++;
            }
        }

        return crossings / (to - from);
    }
}
