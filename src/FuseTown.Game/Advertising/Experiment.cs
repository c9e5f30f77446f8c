using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FuseTown.Game.Advertising;

/// <summary>
/// An experiment of the remote configuration: a name and variants whose weights add up to 100. An install
/// always lands in the same variant: the place of a hash of its id and the experiment's name along the weights.
/// </summary>
public sealed record Experiment(string Name, IReadOnlyList<ExperimentVariant> Variants)
{
    public const double TotalWeight = 100;

    /// <summary>The variant of <paramref name="install"/>.</summary>
    public ExperimentVariant VariantFor(string install)
    {
        ArgumentNullException.ThrowIfNull(install);
        double point = Point(install, Name) * TotalWeight;
        double reached = 0;
        foreach (var variant in Variants)
        {
            reached += variant.Weight;
            if (point < reached)
            {
                return variant;
            }
        }

        // Rounding at the very top: the last variant with any weight.
        return Variants.Last(v => v.Weight > 0);
    }

    /// <summary>Where an install falls in [0, 1) for an experiment: stable across runs, machines and builds.</summary>
    public static double Point(string install, string experiment)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(install + "\n" + experiment), hash);
        return (BinaryPrimitives.ReadUInt64BigEndian(hash) >> 11) * (1.0 / (1UL << 53));
    }
}
