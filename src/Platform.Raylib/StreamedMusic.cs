using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Music played through a raylib audio stream that this class fills itself. raylib's own music
/// streams decode inside the lock its mixing thread takes for every period: a feeder thread
/// preempted mid-decode on a busy machine holds the mixer up, and the whole mix drops out.
/// Here the next half-buffer is decoded beforehand with no lock held, and handing it over is a
/// copy of 32 KB. Used only with the device's gate held, except <see cref="DecodeAhead"/>.
/// </summary>
internal sealed unsafe class StreamedMusic : IDisposable
{
    private readonly MusicDecoder decoder;
    private readonly AudioStream stream;
    private readonly short[] chunk;
    // The decoder's own lock: the feeder decodes ahead with only this held, so the gate (and
    // with it the game's frame thread) never waits on a decode.
    private readonly object decoding = new();
    private bool ready;
    // Halves of silence handed over after the end: once both have played, so has the last sound.
    private int silentHalves;
    private bool disposed;

    private StreamedMusic(MusicDecoder decoder, AudioStream stream)
    {
        this.decoder = decoder;
        this.stream = stream;
        chunk = new short[decoder.Frames * decoder.Channels];
    }

    /// <summary>Whether it plays from its start again when it ends.</summary>
    public bool Looping
    {
        get => decoder.Looping;
        set { lock (decoding) decoder.Looping = value; }
    }

    /// <summary>The music in <paramref name="file"/>'s bytes, or null with the reason.</summary>
    public static StreamedMusic? Open(string name, byte[] file, int framesPerHalf, out string problem)
    {
        var decoder = MusicDecoder.Open(name, file, framesPerHalf, out problem);
        if (decoder is null) return null;
        SetAudioStreamBufferSizeDefault(framesPerHalf);
        var stream = LoadAudioStream((uint)decoder.SampleRate, 16, (uint)decoder.Channels);
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(stream))
        {
            problem = "the sound device refused its stream";
            decoder.Dispose();
            return null;
        }
        return new StreamedMusic(decoder, stream);
    }

    public bool IsPlaying => IsAudioStreamPlaying(stream);

    /// <summary>From the first sample: the first half is filled before it sounds, the second
    /// by the feeder while the first plays (decoding all of them here would hold the music's
    /// start, and the frame thread, for the time of three).</summary>
    public void Play(float volume)
    {
        StopAudioStream(stream);
        lock (decoding)
        {
            decoder.Rewind();
            silentHalves = 0;
            DecodeHeld();
            Hand();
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
            // Not decoded yet: the feeder does it next with the gate free, well inside a half.
            if (!ready) return;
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
            decoder.Dispose();
        }
    }

    private void Hand()
    {
        fixed (short* p = chunk) UpdateAudioStream(stream, p, decoder.Frames);
        ready = false;
    }

    private void DecodeHeld()
    {
        if (!decoder.Fill(chunk)) silentHalves++;
        ready = true;
    }
}
