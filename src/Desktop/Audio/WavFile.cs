/*
 * Builds a complete WAV image in memory: a 44-byte header, then the samples, with every number
 * little-endian. The array overload sizes the buffer exactly and hands it to the span overload,
 * which does all the writing.
 */
using System.Buffers.Binary;

namespace RealmReels.Desktop.Audio;

/// <summary>16-bit mono PCM in a RIFF/WAVE container.</summary>
internal static class WavFile
{
    public const int HeaderSize = 44;

    public static byte[] Encode(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var bytes = new byte[HeaderSize + (pcm.Length * 2)];
        Encode(pcm, sampleRate, bytes);
        return bytes;
    }

    /// <summary>Writes the file image into <paramref name="target"/> (at least <see cref="HeaderSize"/> + 2 bytes per sample).</summary>
    public static void Encode(ReadOnlySpan<short> pcm, int sampleRate, Span<byte> target)
    {
        var dataSize = pcm.Length * 2;
        "RIFF"u8.CopyTo(target);
        // The RIFF size leaves out the first 8 bytes, so it is the other 36 header bytes plus the
        // data: 100 samples give 236 in a file of 244 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(target[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(target[8..]);
        "fmt "u8.CopyTo(target[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(target[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(target[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(target[24..], sampleRate);
        // Bytes per second, at one 2-byte sample per tick: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(target[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(target[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(target[34..], 16);
        "data"u8.CopyTo(target[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[40..], dataSize);
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(target[(HeaderSize + (i * 2))..], pcm[i]);
        }
    }
}
