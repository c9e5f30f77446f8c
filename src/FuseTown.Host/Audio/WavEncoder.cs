/*
 * Builds a complete WAVE image in memory: a fixed 44-byte header followed by the clip's samples as
 * little-endian 16-bit values. Encode allocates an array of the exact size and hands it to Write,
 * which fills a buffer the caller already owns.
 */
using System.Buffers.Binary;

namespace FuseTown.Host.Audio;

/// <summary>Writes a clip as a 16-bit mono RIFF WAVE file image (for streamed music and for listening to a clip outside the game).</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[HeaderSize + (clip.Samples.Length * 2)];
        Write(clip, bytes);
        return bytes;
    }

    /// <summary>Writes into <paramref name="destination"/>, which must hold <see cref="HeaderSize"/> + 2 bytes per sample.</summary>
    public static void Write(AudioClip clip, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataSize = clip.Samples.Length * 2;
        // Checked before the first byte is written, so a short buffer is left untouched; a longer
        // one keeps its extra bytes.
        if (destination.Length < HeaderSize + dataSize)
        {
            throw new ArgumentException("The destination is too small for the clip.", nameof(destination));
        }

        "RIFF"u8.CopyTo(destination);
        // The RIFF size leaves out its own 8 leading bytes: 3 samples give 6 data bytes, 42 here
        // and 50 in all.
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.SampleRate);
        // Bytes per second, then bytes per sample frame: one channel of two bytes, so both must
        // change with the sample format.
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataSize);
        var data = destination[HeaderSize..];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], clip.Samples[i]);
        }
    }
}
