namespace Platform.Services;

/// <summary>A sound file of the game's content. What is wrong with it is said once, however
/// many voices play it.</summary>
public sealed class AudioClip
{
    private int reported;

    public AudioClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Long clips (music, Ogg Vorbis) are streamed rather than held in memory.</summary>
    public bool Streamed => Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file's bytes, checked for a sound library (<see cref="SoundFile"/>); null
    /// once the reason is reported.</summary>
    public byte[]? Read()
    {
        var bytes = SoundFile.Read(Path, out var problem);
        if (bytes is null) Report(problem);
        return bytes;
    }

    /// <summary>Logs, the first time only, that this sound stays silent and why
    /// (<paramref name="problem"/> follows the file's name: "is missing").</summary>
    public void Report(string problem)
    {
        if (Interlocked.Exchange(ref reported, 1) == 0) Log.Write($"sound {Path} {problem}; it stays silent");
    }
}

/// <summary>What a backend plays sound with.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once a frame (streams need feeding).</summary>
    void Update();
}

public interface IAudioVoice
{
    void Play(float volume, bool loop);
    void Stop();
    bool IsPlaying { get; }
}

/// <summary>No device: every voice does nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice();
    public void Update() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play(float volume, bool loop) { }
        public void Stop() { }
        public bool IsPlaying => false;
    }
}
