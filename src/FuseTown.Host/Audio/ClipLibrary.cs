using System.Collections.Concurrent;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Audio;

/// <summary>The game's sound clips, synthesised from <c>audio/clips.yaml</c> in the content folder.</summary>
public static class ClipLibrary
{
    public const string RecipeFile = "audio/clips.yaml";

    /// <summary>Every clip by name. A bad recipe throws <see cref="ClipRecipeException"/> naming the file and the clip.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Load(string contentDir)
    {
        var recipes = ReadRecipes(contentDir, out var errors);
        if (errors.Count > 0)
        {
            throw new ClipRecipeException(string.Join(Environment.NewLine, errors));
        }

        var clips = Synthesize(recipes, out var failures, Path.Combine(contentDir, RecipeFile));
        if (failures.Count > 0)
        {
            throw new ClipRecipeException(string.Join(Environment.NewLine, failures));
        }

        return clips;
    }

    /// <summary>
    /// Like <see cref="Load"/>, but never throws: each bad clip is logged as an error and left out,
    /// so the game still starts and only that sound is missing.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> LoadOrReport(string contentDir)
    {
        var recipes = ReadRecipes(contentDir, out var errors);
        var clips = Synthesize(recipes, out var failures, Path.Combine(contentDir, RecipeFile));
        foreach (string error in errors.Concat(failures))
        {
            Log.Error(error);
        }

        return clips;
    }

    public static IReadOnlyList<ClipRecipe> ReadRecipes(string contentDir, out IReadOnlyList<string> errors)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        string path = Path.Combine(contentDir, RecipeFile);
        return ClipRecipeReader.ReadFile(path, out errors);
    }

    /// <summary>Synthesises recipes in parallel; a recipe that fails is named in <paramref name="failures"/>.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Synthesize(IReadOnlyList<ClipRecipe> recipes, out IReadOnlyList<string> failures, string source = RecipeFile)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        var results = new AudioClip?[recipes.Count];
        var problems = new ConcurrentBag<(int Index, string Message)>();

        // Longest clips first so one long tune does not start last and hold up the rest.
        var order = Enumerable.Range(0, recipes.Count).OrderByDescending(i => recipes[i].Length).ToArray();
        Parallel.ForEach(order, i =>
        {
            try
            {
                results[i] = ClipSynthesizer.Synthesize(recipes[i]);
            }
            catch (ClipRecipeException e)
            {
                problems.Add((i, $"{source}: {e.Message}"));
            }
        });

        var clips = new Dictionary<string, AudioClip>(recipes.Count, StringComparer.Ordinal);
        foreach (var clip in results)
        {
            if (clip != null)
            {
                clips[clip.Name] = clip;
            }
        }

        failures = problems.OrderBy(p => p.Index).Select(p => p.Message).ToList();
        return clips;
    }
}
