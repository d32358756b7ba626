using NVorbis;
using Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// A music file played through a raylib audio stream that this class fills itself. raylib's own
/// music streams decode inside the lock its mixing thread takes for every period: a feeder
/// thread preempted mid-decode on a busy machine holds the mixer up, and the whole mix drops
/// out. Here the next half-buffer is decoded beforehand with no lock held, and handing it over
/// is a copy of 32 KB. Used only with the device's gate held, except <see cref="DecodeAhead"/>.
/// </summary>
internal sealed unsafe class StreamedMusic : IDisposable
{
    private readonly string name;
    private readonly VorbisReader reader;
    private readonly AudioStream stream;
    private readonly int channels;
    private readonly int frames;
    private readonly float[] decoded;
    private readonly short[] chunk;
    // The decoder's own lock: the feeder decodes ahead with only this held, so the gate (and
    // with it the game's frame thread) never waits on a decode.
    private readonly object decoding = new();
    private bool ready;
    private bool ended;
    // Halves of silence handed over after the end: once both have played, so has the last sound.
    private int silentHalves;
    private bool disposed;
    private bool broken;

    private StreamedMusic(string name, VorbisReader reader, AudioStream stream, int frames)
    {
        this.name = name;
        this.reader = reader;
        this.stream = stream;
        this.frames = frames;
        channels = reader.Channels;
        decoded = new float[frames * channels];
        chunk = new short[frames * channels];
    }

    /// <summary>Whether it plays from its start again when it ends.</summary>
    public bool Looping { get; set; }

    /// <summary>The music in <paramref name="file"/>'s bytes, or null with the reason.</summary>
    public static StreamedMusic? Open(string name, byte[] file, int framesPerHalf, out string problem)
    {
        problem = "";
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            problem = "it is not Ogg Vorbis music";
            return null;
        }
        if (reader.Channels is < 1 or > 2 || reader.SampleRate is < 8000 or > 192000)
        {
            problem = $"it has {reader.Channels} channels at {reader.SampleRate} Hz (1 or 2 channels at 8 to 192 kHz are played)";
            reader.Dispose();
            return null;
        }
        SetAudioStreamBufferSizeDefault(framesPerHalf);
        var stream = LoadAudioStream((uint)reader.SampleRate, 16, (uint)reader.Channels);
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(stream))
        {
            problem = "the sound device refused its stream";
            reader.Dispose();
            return null;
        }
        return new StreamedMusic(name, reader, stream, framesPerHalf);
    }

    public bool IsPlaying => IsAudioStreamPlaying(stream);

    /// <summary>From the first sample, both halves filled before it sounds.</summary>
    public void Play(float volume)
    {
        StopAudioStream(stream);
        lock (decoding)
        {
            ended = false;
            silentHalves = 0;
            Rewind();
            ready = false;
            for (int half = 0; half < 2; half++)
            {
                DecodeHeld();
                Hand();
            }
            DecodeHeld();
        }
        SetAudioStreamVolume(stream, volume);
        PlayAudioStream(stream);

    }

    public void Stop() => StopAudioStream(stream);

    /// <summary>Hands the decoded half over when one has played (gate held): only then, as a
    /// half rewritten while the mixer reads it would sound as a jump.</summary>
    public void Feed()
    {
        if (!IsAudioStreamPlaying(stream) || !IsAudioStreamProcessed(stream)) return;
        lock (decoding)
        {
            if (silentHalves > 2)
            {
                StopAudioStream(stream);
                return;
            }
            if (!ready) DecodeHeld();
            Hand();
        }
    }

    /// <summary>Decodes the next half when it is not ready yet (no gate held).</summary>
    public void DecodeAhead()
    {
        lock (decoding)
            if (!ready && !disposed) DecodeHeld();
    }

    public void Dispose()
    {
        UnloadAudioStream(stream);
        lock (decoding)
        {
            disposed = true;
            reader.Dispose();
        }
    }

    // A file that breaks off or goes wrong mid-way ends the music there, said once: a decoder
    // fault on the feeder thread must never take the game with it.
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

    private void Rewind()
    {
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

    private void Broke(Exception e)
    {
        broken = true;
        Log.Write($"music {name} stops: its data is damaged ({e.Message.TrimEnd('.')})");
    }

    private void Hand()
    {
        fixed (short* p = chunk) UpdateAudioStream(stream, p, frames);
        ready = false;
    }

    // Fills the chunk from the decoder, from the start again where it loops; silence after the
    // end of one that does not (and of one with nothing to play).
    private void DecodeHeld()
    {
        int want = frames * channels, got = 0;
        bool rewound = false;
        while (got < want && !ended)
        {
            int n = Read(got, want - got);
            if (n > 0)
            {
                got += n;
                rewound = false;
            }
            else if (Looping && !rewound)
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
        ready = true;
        if (got == 0) silentHalves++;
    }
}
