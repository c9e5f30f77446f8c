using FuseTown.Host.Audio;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Scenes;

namespace FuseTown.Game.Audio;

/// <summary>
/// A sound clip as scene files refer to it: a data asset naming one of the clips synthesised at start-up
/// (content/audio/clips.yaml). The clip is looked up on first use and kept for the run.
/// </summary>
public sealed class SoundClip : INamedAsset
{
    private AudioClip? _clip;
    private bool _missingReported;

    /// <summary>The clip's name in the recipe file; the asset's own name when left empty.</summary>
    public string? recipe;

    public string AssetName { get; set; } = string.Empty;

    /// <summary>The synthesised clip, or null when the recipe file has none by that name.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (_clip is not null)
            {
                return _clip;
            }

            string name = string.IsNullOrWhiteSpace(recipe) ? AssetName : recipe;
            var audio = AudioService.Current;
            _clip = audio?.GetClip(name);
            if (_clip is null && !_missingReported && audio is not null)
            {
                _missingReported = true;
                Log.Warning($"SoundClip \"{AssetName}\" has no clip to play (recipe \"{name}\").");
            }

            return _clip;
        }
    }

    /// <summary>Makes a clip reference from code (tests, tools).</summary>
    public static SoundClip Of(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SoundClip { _clip = clip, AssetName = clip.Name, recipe = clip.Name };
    }

    public override string ToString() => "SoundClip " + AssetName;
}
