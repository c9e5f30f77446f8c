namespace FuseTown.AdConfigServer;

/// <summary>Reads a configuration file of at most <see cref="MaxBytes"/>, so /dev/zero or a huge file is refused, not read into memory.</summary>
internal static class BoundedFile
{
    public const int MaxBytes = 1024 * 1024;

    /// <exception cref="IOException">The file is larger than <see cref="MaxBytes"/>, or cannot be read.</exception>
    public static async Task<byte[]> ReadAsync(string path, CancellationToken cancel)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false)) > 0)
        {
            total += read;
        }

        if (total > MaxBytes)
        {
            throw new IOException($"it is larger than {MaxBytes} bytes, more than any ad configuration");
        }

        return buffer[..total];
    }

    public static byte[] Read(string path) => ReadAsync(path, CancellationToken.None).GetAwaiter().GetResult();
}
