using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Sound through raylib: WAV clips as sounds held in memory, OGG music streamed. Every call
/// is gated on the device being ready: without one raylib's loaders return empty handles and
/// some of its validity checks lie, so a missing device must never reach them.
/// Files are loaded the first time a voice plays. The device opens in the background (sound
/// servers can take a while to answer); the first call that needs it waits.
/// Music is fed from a thread of its own into a buffer of about 0.4 s, so a slow frame or a
/// level being built never starves it; raylib's audio calls are not safe from two threads at
/// once, so every one of them here holds <see cref="gate"/>.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> voices = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Task<bool> opening;
    private readonly object gate = new();
    private Thread? feeder;
    private volatile bool closed;

    /// <summary>Frames per half of a music stream's buffer (186 ms at 44.1 kHz): raylib's
    /// default, a thirtieth of a second, runs dry in one slow frame.</summary>
    private const int MusicBufferFrames = 8192;

    /// <summary>How often the feeder tops up the music: well inside half a buffer.</summary>
    private static readonly TimeSpan FeedInterval = TimeSpan.FromMilliseconds(10);

    private RaylibAudioDevice(Task<bool> opening) => this.opening = opening;

    public bool IsReady => !closed && opening.Result;

    /// <summary>Opens the sound device; with <paramref name="mute"/> or without a device the
    /// game gets silent channels and one log line.</summary>
    public static IAudioDevice Open(bool mute)
    {
        SoundLibraryMessages.Install();
        if (mute)
        {
            Log.Write("sound is off (--mute)");
            return new SilentAudioDevice();
        }
        return new RaylibAudioDevice(Task.Run(() =>
        {
            // The sound libraries' own lines would bury the game's one.
            var said = SoundLibraryMessages.Quietly(InitAudioDevice);
            if (IsAudioDeviceReady()) return true;
            Log.Write(said.Length == 0 ? "no sound device: the game runs silent" : $"no sound device: the game runs silent ({said})");
            return false;
        }));
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(this, clip);
        lock (gate) voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (!IsReady) return;
        lock (gate)
            foreach (var v in voices) v.RestartLoopedSound();
    }

    public void Dispose()
    {
        if (!IsReady) return;
        closed = true;
        feeder?.Join();
        lock (gate)
        {
            foreach (var v in voices) v.Unload();
            voices.Clear();
            CloseAudioDevice();
        }
    }

    /// <summary>Starts the music feeder with the first stream (held: <see cref="gate"/>).</summary>
    private void StartFeeder()
    {
        if (feeder is not null) return;
        feeder = new Thread(FeedMusic) { IsBackground = true, Name = "music feeder" };
        feeder.Start();
    }

    private void FeedMusic()
    {
        var ahead = new List<StreamedMusic>();
        while (!closed)
        {
            ahead.Clear();
            lock (gate)
                foreach (var v in voices)
                    if (v.FeedMusic() is { } m) ahead.Add(m);
            // The next halves are decoded with the gate free: the frame thread never waits on it.
            foreach (var m in ahead) m.DecodeAhead();
            Thread.Sleep(FeedInterval);
        }
    }

    private void ReportOnce(string path, string what)
    {
        if (reported.Add(path)) Log.Write($"sound {path} {what}; it stays silent");
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly AudioClip clip;
        private Sound? sound;
        private StreamedMusic? music;
        private bool loaded;
        private bool loopSound;

        public Voice(RaylibAudioDevice device, AudioClip clip)
        {
            this.device = device;
            this.clip = clip;
        }

        public bool IsPlaying
        {
            get
            {
                if (!device.IsReady) return false;
                lock (device.gate)
                {
                    if (sound is Sound s) return IsSoundPlaying(s);
                    return music is { } m && m.IsPlaying;
                }
            }
        }

        public void Play(float volume, bool loop)
        {
            if (!device.IsReady) return;
            lock (device.gate) PlayHeld(volume, loop);
        }

        private void PlayHeld(float volume, bool loop)
        {
            if (!Load()) return;
            volume = Math.Clamp(volume, 0f, 1f);
            if (sound is Sound s)
            {
                // raylib sounds do not loop by themselves: Feed restarts a looping one.
                loopSound = loop;
                SetSoundVolume(s, volume);
                PlaySound(s);
            }
            else if (music is { } m)
            {
                m.Looping = loop;
                m.Play(volume);
            }
        }

        public void Stop()
        {
            if (!device.IsReady) return;
            lock (device.gate)
            {
                loopSound = false;
                if (sound is Sound s) StopSound(s);
                else music?.Stop();
            }
        }

        // These run with the gate held.
        /// <summary>Tops up a playing music; the music, to decode ahead once the gate is free.</summary>
        public StreamedMusic? FeedMusic()
        {
            music?.Feed();
            return music;
        }

        public void RestartLoopedSound()
        {
            if (loopSound && sound is Sound s && !IsSoundPlaying(s)) PlaySound(s);
        }

        public void Unload()
        {
            if (sound is Sound s) UnloadSound(s);
            music?.Dispose();
            sound = null;
            music = null;
        }

        private bool Load()
        {
            if (loaded) return sound is not null || music is not null;
            loaded = true;
            // A missing file was reported where its clip was made.
            if (!File.Exists(clip.Path)) return false;
            if (clip.Streamed)
            {
                music = StreamedMusic.Open(clip.Path, File.ReadAllBytes(clip.Path), MusicBufferFrames, out _);
                if (music is not null) device.StartFeeder();
            }
            else
            {
                var s = LoadSound(clip.Path);
                if (IsSoundValid(s)) sound = s;
            }
            if (sound is null && music is null) device.ReportOnce(clip.Path, "cannot be loaded");
            return sound is not null || music is not null;
        }
    }
}
