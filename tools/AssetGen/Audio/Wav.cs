/*
 * Sets the level of float samples and stores them as WAV files. Normalise scales an array in place
 * and Write converts it to 16-bit; call Normalise first, because Write clips whatever lies outside
 * -1..1.
 */
using System.Buffers.Binary;

namespace PantryPile.AssetGen.Audio;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class Wav
{
    /// <summary>
    /// With more than one channel the samples must already be interleaved.
    /// </summary>
    public static void Write(string path, float[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            int v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)v);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Writing to a temporary file first means a failed write does not leave a half-written
        // file at the final path.
        File.WriteAllBytes(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>Scales so that the largest absolute sample is <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalise(float[] samples, float peakDb)
    {
        float peak = 0f;
        foreach (float v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        // Silence has no peak to scale by and would cause a division by zero.
        if (peak <= 0f)
        {
            return;
        }

        // For -3 dB the target is about 0.708, so a peak of 0.5 gives a factor of about 1.42.
        float k = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
        }
    }
}
