using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop.Fonts;

/// <summary>
/// The Inter faces, read out of the Avalonia font assembly that the host embeds.
/// The assembly is never loaded as code: its one managed resource is an index of
/// asset paths followed by the files, and we read that index directly.
/// </summary>
public static class FontSource
{
    /// <summary>The plain face, for body text.</summary>
    public const string RegularAsset = "/Assets/Inter-Regular.ttf";

    /// <summary>The display face, for titles and buttons.</summary>
    public const string BoldAsset = "/Assets/Inter-Bold.ttf";

    internal const string EmbeddedAssemblyName = "FuseTown.Host.Fonts.Avalonia.Fonts.Inter.dll";

    private const string AssetResourceName = "!AvaloniaResources";

    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Assets = new(() => ReadAssets(ReadEmbeddedAssembly()));

    /// <summary>Inter Regular as TTF bytes.</summary>
    public static byte[] Regular => Get(RegularAsset);

    /// <summary>Inter Bold as TTF bytes.</summary>
    public static byte[] Bold => Get(BoldAsset);

    /// <summary>Every asset path the font assembly holds.</summary>
    public static IReadOnlyCollection<string> AssetPaths => (IReadOnlyCollection<string>)Assets.Value.Keys;

    /// <summary>The bytes of one asset, by its path inside the font assembly (for example <see cref="RegularAsset"/>).</summary>
    /// <exception cref="FontSourceException">the asset is not there or the assembly cannot be read.</exception>
    public static byte[] Get(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!Assets.Value.TryGetValue(assetPath, out var bytes))
        {
            throw new FontSourceException($"The font assembly holds no asset \"{assetPath}\" (it has: {string.Join(", ", Assets.Value.Keys)}).");
        }

        return bytes;
    }

    /// <summary>Reads the asset table out of a font assembly's bytes.</summary>
    internal static IReadOnlyDictionary<string, byte[]> ReadAssets(byte[] assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        try
        {
            return ParseAssetResource(ReadManifestResource(assembly, AssetResourceName));
        }
        catch (BadImageFormatException e)
        {
            throw new FontSourceException($"The font assembly is not a readable .NET assembly: {e.Message}", e);
        }
    }

    private static byte[] ReadEmbeddedAssembly()
    {
        using var stream = typeof(FontSource).Assembly.GetManifestResourceStream(EmbeddedAssemblyName)
            ?? throw new FontSourceException($"The host was built without its font resource \"{EmbeddedAssemblyName}\".");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static byte[] ReadManifestResource(byte[] assembly, string name)
    {
        using var pe = new PEReader(new MemoryStream(assembly, writable: false));
        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.ManifestResources)
        {
            var resource = metadata.GetManifestResource(handle);
            if (!metadata.StringComparer.Equals(resource.Name, name))
            {
                continue;
            }

            if (!resource.Implementation.IsNil)
            {
                throw new FontSourceException($"The font resource \"{name}\" lives outside the assembly.");
            }

            var directory = pe.PEHeaders.CorHeader?.ResourcesDirectory
                ?? throw new FontSourceException("The font assembly has no CLI header.");
            var section = pe.GetSectionData(directory.RelativeVirtualAddress);
            var reader = section.GetReader();
            if (resource.Offset < 0 || resource.Offset > reader.Length - 4)
            {
                throw new FontSourceException($"The font resource \"{name}\" points outside its section.");
            }

            reader.Offset = (int)resource.Offset;
            int length = reader.ReadInt32();
            if (length < 0 || length > reader.RemainingBytes)
            {
                throw new FontSourceException($"The font resource \"{name}\" claims {length} bytes, more than its section holds.");
            }

            return reader.ReadBytes(length);
        }

        throw new FontSourceException($"The font assembly has no resource \"{name}\".");
    }

    // Layout: int32 index length, then the index (int32 version, int32 count, and per entry a
    // length-prefixed path, int32 offset, int32 size); file offsets count from the end of the index.
    private static Dictionary<string, byte[]> ParseAssetResource(byte[] data)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            int indexLength = reader.ReadInt32();
            if (indexLength < 8 || indexLength > data.Length - 4)
            {
                throw new FontSourceException($"The font asset index claims {indexLength} bytes in a resource of {data.Length}.");
            }

            int version = reader.ReadInt32();
            if (version != 2)
            {
                throw new FontSourceException($"The font asset index has version {version}; only version 2 is understood.");
            }

            int count = reader.ReadInt32();
            if (count < 0 || count > indexLength)
            {
                throw new FontSourceException($"The font asset index claims {count} entries.");
            }

            int filesStart = 4 + indexLength;
            var assets = new Dictionary<string, byte[]>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string path = reader.ReadString();
                int offset = reader.ReadInt32();
                int size = reader.ReadInt32();
                if (offset < 0 || size < 0 || (long)filesStart + offset + size > data.Length)
                {
                    throw new FontSourceException($"The font asset \"{path}\" lies outside its resource.");
                }

                assets[path] = data.AsSpan(filesStart + offset, size).ToArray();
            }

            return assets;
        }
        catch (EndOfStreamException e)
        {
            throw new FontSourceException("The font asset index ends early.", e);
        }
    }
}
