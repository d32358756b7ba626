using Platform.Services;

namespace Critterbolt.Tests.Audio;

/// <summary>A sound device that only remembers what it was asked to do: which clips are playing,
/// looping or not, and at what volume.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    private readonly List<Voice> voices = new();

    public bool IsReady => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip.Name);
        voices.Add(v);
        return v;
    }

    public void Update() { }

    /// <summary>The newest voice of a clip (a channel makes a new one when its clip is set).</summary>
    public Voice Of(string clip) => voices.Last(v => v.Clip == clip);

    internal sealed class Voice : IAudioVoice
    {
        public Voice(string clip) => Clip = clip;

        public string Clip { get; }
        public bool IsPlaying { get; private set; }
        public bool Looping { get; private set; }
        public float Volume { get; private set; }
        public int Plays { get; private set; }
        public int Stops { get; private set; }

        public void Play(float volume, bool loop)
        {
            Plays++;
            Volume = volume;
            Looping = loop;
            IsPlaying = true;
        }

        public void Stop()
        {
            Stops++;
            IsPlaying = false;
        }
    }
}
