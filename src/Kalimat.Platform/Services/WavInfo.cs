using System.Buffers.Binary;

namespace Kalimat.Platform.Services;

/// <summary>Reads what a WAV file's header says about its length.</summary>
public static class WavInfo
{
    /// <summary>The sound's length in seconds; false when the bytes are not a RIFF/WAVE file with fmt and data chunks.</summary>
    public static bool TryReadDuration(ReadOnlySpan<byte> wav, out double seconds)
    {
        seconds = 0;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }

        uint byteRate = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= wav.Length)
            {
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    return false;
                }

                // A writer that did not know the length leaves the size too large; use what is there.
                var available = (uint)Math.Max(0, wav.Length - body);
                seconds = (double)Math.Min(size, available) / byteRate;
                return true;
            }

            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            if (next > wav.Length)
            {
                return false;
            }

            pos = (int)next;
        }

        return false;
    }
}
