using NVorbis;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Ogg Vorbis music decoded into 16-bit chunks of a fixed size, from the start again where it
/// loops (the seam falls inside a chunk, sample for sample), silence after the end where it does
/// not. A file that breaks off or goes wrong mid-way ends there, said once: a decoder fault on
/// the feeder thread must never take the game with it. Not thread-safe.
/// </summary>
public sealed class MusicDecoder : IDisposable
{
    private readonly string name;
    private readonly VorbisReader reader;
    private readonly float[] decoded;
    private bool ended;
    private bool broken;

    private MusicDecoder(string name, VorbisReader reader, int frames)
    {
        this.name = name;
        this.reader = reader;
        Frames = frames;
        decoded = new float[frames * reader.Channels];
    }

    public int Channels => reader.Channels;
    public int SampleRate => reader.SampleRate;

    /// <summary>Frames in each chunk.</summary>
    public int Frames { get; }

    /// <summary>Whether it plays from its start again when it ends.</summary>
    public bool Looping { get; set; }

    /// <summary>The music in <paramref name="file"/>'s bytes, or null with the reason.</summary>
    public static MusicDecoder? Open(string name, byte[] file, int frames, out string problem)
    {
        problem = "";
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "it is not Ogg Vorbis music";
            return null;
        }
        if (reader.Channels < 1 || reader.Channels > WavHeader.MaxChannels ||
            reader.SampleRate < WavHeader.MinRate || reader.SampleRate > WavHeader.MaxRate)
        {
            problem = $"it has {reader.Channels} channels at {reader.SampleRate} Hz (1 or 2 channels at 8 to 192 kHz are played)";
            reader.Dispose();
            return null;
        }
        return new MusicDecoder(name, reader, frames);
    }

    /// <summary>Back to the first sample.</summary>
    public void Rewind()
    {
        ended = false;
        if (broken) return;
        try
        {
            // The decoder cannot seek before it has read: then it is at the start anyway.
            if (reader.SamplePosition != 0) reader.SamplePosition = 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Broke(e);
        }
    }

    /// <summary>Fills <paramref name="chunk"/> (<see cref="Frames"/> × <see cref="Channels"/>
    /// samples) with what comes next; false when nothing was left to play in it.</summary>
    public bool Fill(short[] chunk)
    {
        int want = Frames * Channels, got = 0;
        bool rewound = false;
        while (got < want && !ended)
        {
            int n = Read(got, want - got);
            if (n > 0)
            {
                got += n;
                rewound = false;
            }
            else if (Looping && !rewound && !broken)
            {
                Rewind();
                rewound = true;
            }
            else
            {
                ended = true;
            }
        }
        for (int i = 0; i < got; i++) chunk[i] = (short)Math.Clamp((int)MathF.Round(decoded[i] * 32767f), short.MinValue, short.MaxValue);
        Array.Clear(chunk, got, want - got);
        return got > 0;
    }

    public void Dispose() => reader.Dispose();

    private int Read(int offset, int count)
    {
        if (broken) return 0;
        try
        {
            return reader.ReadSamples(decoded, offset, count);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Broke(e);
            return 0;
        }
    }

    private void Broke(Exception e)
    {
        broken = true;
        Log.Write($"music {name} stops: its data is damaged ({e.Message.TrimEnd('.')})");
    }
}
