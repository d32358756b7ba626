namespace Platform.Services;

/// <summary>A sound file of the game's content.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Long clips (music) are streamed rather than held in memory.</summary>
    public bool Streamed => Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ||
                            Path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);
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
