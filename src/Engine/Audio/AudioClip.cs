namespace PantryPile.Engine.Audio;

/// <summary>A sound: its name, its file and its length. The host decodes it for its audio device.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly string? FilePath;
    public readonly float Length;
    public readonly int SampleRate, Channels;
    /// <summary>The audio device's decoded form of the clip, made on first play.</summary>
    public object? HostData;

    public AudioClip(string name, float length, string? filePath = null, int sampleRate = 44100, int channels = 1)
    {
        Name = name; Length = length; FilePath = filePath; SampleRate = sampleRate; Channels = channels;
    }

    /// <summary>Reads length and format from a PCM WAV file's chunks.</summary>
    public static AudioClip FromWav(string name, string filePath)
    {
        using var f = File.OpenRead(filePath);
        using var r = new BinaryReader(f);
        if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{filePath}: not a WAV file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{filePath}: not a WAV file");
        int rate = 0, channels = 0, bits = 0;
        long dataBytes = -1;
        while (f.Position + 8 <= f.Length)
        {
            var id = new string(r.ReadChars(4));
            uint size = r.ReadUInt32();
            long next = f.Position + size + (size & 1);
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
            }
            else if (id == "data") { dataBytes = size; break; }
            f.Position = next;
        }
        if (rate <= 0 || channels <= 0 || bits <= 0 || dataBytes < 0) throw new InvalidDataException($"{filePath}: unsupported WAV layout");
        float length = (float)(dataBytes / (double)(rate * channels * (bits / 8)));
        return new AudioClip(name, length, filePath, rate, channels);
    }

    public override string ToString() => Name;
}
