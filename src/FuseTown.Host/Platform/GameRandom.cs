using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Platform;

/// <summary>The game's random numbers: uniform, one sequence per running host, seedable so runs can be repeated.</summary>
public static class GameRandom
{
    private static PlatformState State => PlatformState.For(GameHost.Running(nameof(GameRandom)));

    public static void Seed(int seed)
    {
        State.SeedRandom(seed);
    }

    /// <summary>A whole number from minInclusive up to but not including maxExclusive; minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            if (maxExclusive < minInclusive)
            {
                Log.Warning($"GameRandom: Range({minInclusive}, {maxExclusive}) has its bounds the wrong way round; returning {minInclusive}.");
            }

            return minInclusive;
        }

        var state = State;
        lock (state.RandomGate)
        {
            state.RandomDraws++;
            return state.Random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A number from min up to max (max itself is as good as never drawn).</summary>
    public static float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            Log.Warning($"GameRandom: Range({min}, {max}) needs finite bounds; returning {min}.");
            return min;
        }

        var result = min + ((max - min) * Value);
        // Rounding can land exactly on max for wide ranges; keep it inside.
        return Math.Clamp(result, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A number in [0, 1).</summary>
    public static float Value
    {
        get
        {
            var state = State;
            lock (state.RandomGate)
            {
                state.RandomDraws++;
                return state.Random.NextSingle();
            }
        }
    }
}
