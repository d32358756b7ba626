using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Sound through raylib: WAV clips as sounds held in memory, OGG music streamed. Every call
/// is gated on the device being ready: without one raylib's loaders return empty handles and
/// some of its validity checks lie, so a missing device must never reach them.
/// Files are loaded the first time a voice plays, from bytes checked by <see cref="SoundFile"/>:
/// raylib is never given a path. The device opens in the background and nothing waits for it (a
/// sound server may accept a connection and never answer): until it is ready every voice is
/// silent, music asked for meanwhile starts once it is, and effects of that time are dropped.
/// Music is fed from a thread of its own into a buffer of about 0.4 s, so a slow frame or a
/// level being built never starves it; raylib's audio calls are not safe from two threads at
/// once, so every one of them here holds <see cref="gate"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>How long the device may take to open before the game says it runs silent
    /// (it keeps waiting for it all the same).</summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(5);

    /// <summary>How long quitting waits for a device still opening, so that its outcome is said
    /// and an open one closed; past that the game ends without it.</summary>
    private static readonly TimeSpan OpeningAtQuit = TimeSpan.FromSeconds(0.5);

    private readonly List<Voice> voices = new();
    private readonly Task<bool> opening;
    private readonly object gate = new();
    private Thread? feeder;
    private volatile bool closed;
    // Whether the wait was said to be long, and whether the outcome was had: one or the other
    // comes first, under this lock, so a device that never opens gets one line.
    private readonly object saying = new();
    private bool saidSilent, answered;
    private bool wasReady;

    /// <summary>Frames per half of a music stream's buffer (186 ms at 44.1 kHz): raylib's
    /// default, a thirtieth of a second, runs dry in one slow frame.</summary>
    private const int MusicBufferFrames = 8192;

    /// <summary>How often the feeder tops up the music: well inside half a buffer.</summary>
    private static readonly TimeSpan FeedInterval = TimeSpan.FromMilliseconds(10);

    private RaylibAudioDevice(Func<RaylibAudioDevice, bool> open)
    {
        opening = Task.Run(() => open(this));
        Task.Delay(AnswerWithin).ContinueWith(_ =>
        {
            lock (saying)
            {
                if (answered || closed) return;
                saidSilent = true;
            }
            Log.Write($"the sound device has not answered in {AnswerWithin.TotalSeconds:0} s: the game runs silent until it does");
        }, TaskScheduler.Default);
    }

    /// <summary>Never waits: false while the device is still opening.</summary>
    public bool IsReady => !closed && opening.IsCompletedSuccessfully && opening.Result;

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
        return new RaylibAudioDevice(device =>
        {
            var clock = Stopwatch.StartNew();
            // The sound libraries' own lines would bury the game's one.
            var said = SoundLibraryMessages.Quietly(() =>
            {
                if (OperatingSystem.IsLinux()) MixingThread.Open(InitAudioDevice);
                else InitAudioDevice();
            });
            var after = $"after {clock.Elapsed.TotalSeconds:0.00} s";
            bool late;
            lock (device.saying)
            {
                device.answered = true;
                late = device.saidSilent;
            }
            if (IsAudioDeviceReady())
            {
                if (late) Log.Write($"the sound device answered {after}: sound is on");
                else Log.Detail($"sound device ready {after}");
                return true;
            }
            var line = said.Length == 0 ? "no sound device: the game runs silent" : $"no sound device: the game runs silent ({said})";
            // That it runs silent was said already: the libraries' summary is detail now.
            if (late) Log.Detail($"{line} ({after})");
            else Log.Write(line);
            return false;
        });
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
        {
            // What was asked to loop before the device was there starts now.
            if (!wasReady)
            {
                wasReady = true;
                foreach (var v in voices) v.StartWaiting();
            }
            foreach (var v in voices) v.RestartLoopedSound();
        }
    }

    public void Dispose()
    {
        if (!opening.IsCompleted) ((IAsyncResult)opening).AsyncWaitHandle.WaitOne(OpeningAtQuit);
        if (!IsReady)
        {
            closed = true;
            return;
        }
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

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly AudioClip clip;
        private Sound? sound;
        private StreamedMusic? music;
        private string? musicProblem;
        private bool loaded;
        private bool loopSound;
        private float? waitingVolume;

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
            if (!device.IsReady)
            {
                // A loop (the music) waits for the device; an effect belongs to its moment.
                if (loop) waitingVolume = volume;
                return;
            }
            waitingVolume = null;
            lock (device.gate) PlayHeld(volume, loop);
        }

        // With the gate held.
        public void StartWaiting()
        {
            if (waitingVolume is not float volume) return;
            waitingVolume = null;
            PlayHeld(volume, loop: true);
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
            waitingVolume = null;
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
            var bytes = clip.Read();
            if (bytes is null) return false;
            var said = SoundLibraryMessages.WhileLoading(() =>
            {
                if (clip.Streamed) LoadMusic(bytes);
                else LoadEffect(bytes);
            });
            if (musicProblem is not null) clip.Report("cannot be loaded: " + musicProblem);
            else if (sound is null && music is null)
                clip.Report("cannot be loaded: the sound library could not decode it" + (said.Length > 0 ? $" (raylib: {said})" : ""));
            return sound is not null || music is not null;
        }

        private void LoadMusic(byte[] bytes)
        {
            music = StreamedMusic.Open(clip.Path, bytes, MusicBufferFrames, out var problem);
            if (music is not null) device.StartFeeder();
            else if (problem.Length > 0) musicProblem = problem;
        }

        private void LoadEffect(byte[] bytes)
        {
            // The wave is decoded into memory of raylib's own, then converted for the device.
            var wave = LoadWaveFromMemory(".wav", bytes);
            if (!IsWaveValid(wave)) return;
            var s = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (IsSoundValid(s)) sound = s;
        }
    }
}
