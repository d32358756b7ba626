using Platform.Services;

namespace Platform.Core;

/// <summary>
/// One playback channel: a clip, a volume and a loop flag. Playing restarts the clip from
/// the beginning. Without a sound device the channel still exists and does nothing audible.
/// </summary>
public sealed class AudioChannel
{
    private AudioClip? clip;
    private IAudioVoice? voice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            voice?.Stop();
            clip = value;
            voice = value is null ? null : Engine.Audio.CreateVoice(value);
        }
    }

    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>How often this channel was asked to play (what the game requested, heard or not).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public void Play()
    {
        PlayCount++;
        voice?.Play(Volume, Loop);
    }

    public void Stop() => voice?.Stop();
}
