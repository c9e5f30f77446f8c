namespace FuseTown.IconMaker;

/// <summary>
/// Draws the game's icon (the title's firecracker with its lit fuse, on a navy tile) at every size the
/// desktops ask for: PNGs into content/icons and a multi-size .ico for the Windows executable.
/// Usage: IconMaker [repository root]
/// </summary>
public static class Program
{
    private static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    public static int Main(string[] args)
    {
        string root = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        if (!Directory.Exists(Path.Combine(root, "content")))
        {
            Console.Error.WriteLine($"{root} has no content/ folder; give the repository root.");
            return 2;
        }

        var icons = Path.Combine(root, "content", "icons");
        Directory.CreateDirectory(icons);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in PngSizes.Union(IcoSizes))
        {
            pngs[size] = PngWriter.Encode(size, size, IconArt.Render(size));
        }

        foreach (int size in PngSizes)
        {
            var path = Path.Combine(icons, $"fusetown-{size}.png");
            File.WriteAllBytes(path, pngs[size]);
            Console.WriteLine(path);
        }

        var ico = Path.Combine(root, "src", "FuseTown", "FuseTown.ico");
        File.WriteAllBytes(ico, IcoWriter.Encode(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        Console.WriteLine(ico);
        return 0;
    }
}
