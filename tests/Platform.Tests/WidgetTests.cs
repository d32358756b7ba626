/*
 * Tests the animator, the slider and the audio channel from the outside. The animator tests share
 * a tile on a canvas, start clips by trigger or as the idle clip, and step the host at 60 frames a
 * second, so step counts translate into clip times: 6 steps are 0.1 seconds. They read the Anim
 * values on the transform and sometimes the draw call made from them. The slider tests need no
 * frames, and the audio tests swap Engine.Audio for a fake device that writes down what it is
 * told.
 */
using System.Numerics;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Goes from rest to its peak at 0.1 seconds and back to rest at 0.2, so 6 steps land on the
    /// peak, where the values are easiest to tell from rest.
    /// </summary>
    private static readonly AnimationClip Click = new("click", false,
        new AnimKey(0f),
        new AnimKey(0.1f, Scale: 1.2f, Rotation: 10f, OffsetY: 20f, Alpha: 0.5f),
        new AnimKey(0.2f));

    private readonly SceneObject obj;
    private readonly Animator animator;

    /// <summary>
    /// xUnit makes a new instance for every test case, so each one starts with a fresh tile and an
    /// empty trigger history.
    /// </summary>
    public AnimatorTests()
    {
        var canvas = NewCanvas();
        obj = Box("Tile", canvas, 100, 100, 50, 60);
        obj.AddComponent<Image>().PlainColor = true;
        animator = obj.AddComponent<Animator>().Add("Click", Click);
    }

    [Fact]
    public void AClipsKeysAreSortedByTimeKeepingTheOrderOfKeysAtTheSameTime()
    {
        // Three keys share the time 0.1 and are told apart by their scale. The sort must be stable
        // to keep them as 2, 3, 4, which List.Sort and Array.Sort do not promise.
        var clip = new AnimationClip("any", false,
            new AnimKey(0.3f), new AnimKey(0.1f, Scale: 2f), new AnimKey(0f), new AnimKey(0.1f, Scale: 3f),
            new AnimKey(0.2f), new AnimKey(0.1f, Scale: 4f));

        Assert.Equal([0f, 0.1f, 0.1f, 0.1f, 0.2f, 0.3f], clip.Keys.Select(k => k.Time));
        Assert.Equal([2f, 3f, 4f], clip.Keys.Where(k => k.Time == 0.1f).Select(k => k.Scale));
        Assert.Equal(0.3f, clip.Length);
    }

    [Fact]
    public void ATriggerPlaysItsClipOnTopOfThePlacementAndResetsAfterIt()
    {
        animator.SetTrigger("Click");
        Host.Step(6);

        Assert.Equal("click", animator.CurrentClip);
        var t = obj.Transform;
        Assert.Equal(1.2f, t.AnimScale.X, 2);
        Assert.Equal(10f, t.AnimRotation, 1);
        Assert.Equal(0.5f, t.AnimAlpha, 2);
        Assert.Equal(new Vector2(50, 60), t.Position); // layout never sees the clip
        var drawn = Host.Renderer!.Calls.Single(c => c.Owner == obj);
        // The tile's 60 plus the clip's offset of 20; an alpha of 0.5 likewise comes out as about
        // 128 of 255.
        Assert.Equal(80f, drawn.Centre.Y, 0);
        Assert.Equal(128, drawn.Color.A, 2f);

        // 15 steps in all make 0.25 seconds, past the clip's end at 0.2, so every animated value
        // must be back at rest.
        Host.Step(9);

        Assert.Null(animator.CurrentClip);
        Assert.Equal(Vector2.One, t.AnimScale);
        Assert.Equal(0f, t.AnimRotation);
        Assert.Equal(Vector2.Zero, t.AnimOffset);
        Assert.Equal(1f, t.AnimAlpha);
        Assert.Equal(new Vector2(50, 60), Host.Renderer!.Calls.Single(c => c.Owner == obj).Centre);
    }

    [Fact]
    public void ATriggerDuringItsClipStartsItAgain()
    {
        animator.SetTrigger("Click");
        Host.Step(6);
        animator.SetTrigger("Click");
        // Checked before the next step: the trigger itself must put the clip back to its first
        // key, or the old pose would show until a frame ran.
        Assert.Equal(1f, obj.Transform.AnimScale.X, 3);
        Host.Step(6);
        Assert.Equal(1.2f, obj.Transform.AnimScale.X, 2);
    }

    [Theory]
    [InlineData("alive", true)]
    [InlineData("queued for destroy", true)]
    [InlineData("destroyed", false)]
    public void ATriggerOnADestroyedObjectDoesNothing(string state, bool plays)
    {
        Host.Step();
        // Destroy only queues the object, and the next step removes it. Until then it still takes
        // triggers; afterwards a trigger is not even added to the history.
        if (state != "alive") SceneObject.Destroy(obj);
        if (state == "destroyed") Host.Step();

        animator.SetTrigger("Click");

        Assert.Equal(plays ? "click" : null, animator.CurrentClip);
        Assert.Equal(plays ? 1 : 0, animator.TriggerHistory.Count);
    }

    // Over one second: OffsetY 0 -> 100, Scale 1 -> 2, Alpha 1 -> 0, then round again.
    private static readonly AnimationClip Drift = new("drift", true,
        new AnimKey(0f), new AnimKey(1f, Scale: 2f, OffsetY: 100f, Alpha: 0f));

    [Theory]
    [InlineData(1f, 50f, 1.5f, 0.5f)]
    [InlineData(0.5f, 25f, 1.25f, 0.75f)]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(-1f, 0f, 1f, 1f)]
    public void TheIdleClipShowsAsMuchAsItsWeightSays(float weight, float offset, float scale, float alpha)
    {
        animator.Idle = Drift;
        animator.IdleWeight = weight;
        // Half a second into the clip its pose is offset 50, scale 1.5 and alpha 0.5. The weight
        // blends from rest towards that: at 0.5 the scale is 1 + 0.5 x 0.5 = 1.25. A negative
        // weight counts as 0.
        Host.Step(30);

        var t = obj.Transform;
        Assert.Equal(offset, t.AnimOffset.Y, 1);
        Assert.Equal(scale, t.AnimScale.X, 2);
        Assert.Equal(alpha, t.AnimAlpha, 2);
    }

    [Fact]
    public void AnIdleClipAtRestStopsItsClockAndWakesWhereItSettled()
    {
        animator.Idle = Drift;
        Host.Step(15);
        float before = obj.Transform.AnimOffset.Y;

        animator.IdleWeight = 0f;
        Host.Step(40);
        Assert.Equal(0f, obj.Transform.AnimOffset.Y);

        animator.IdleWeight = 1f;
        Host.Step();
        // 15 steps brought the offset to 25, so one more frame after waking gives about 26.7. Had
        // the clock run on through the 40 resting steps, it would be about 93.
        Assert.Equal(before + 100f / 60f, obj.Transform.AnimOffset.Y, 1);
    }

    [Fact]
    public void ATriggeredClipPlaysWholeWhileTheIdleOneRests()
    {
        animator.Idle = Drift;
        animator.IdleWeight = 0f;
        animator.SetTrigger("Click");
        // The idle weight of 0 must apply to the idle clip alone, so the triggered one still
        // reaches its full 1.2.
        Host.Step(6);
        Assert.Equal(1.2f, obj.Transform.AnimScale.X, 2);
    }

    [Fact]
    public void AnUnknownTriggerIsNotedAndChangesNothing()
    {
        animator.SetTrigger("Hint");
        Host.Step(3);
        Assert.Null(animator.CurrentClip);
        Assert.Equal(Vector2.One, obj.Transform.AnimScale);
        // The history records the name asked for even though no clip answers to it.
        Assert.Equal(new[] { "Hint" }, animator.TriggerHistory);
    }
}

public class SliderTests : EngineTest
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TheValueStaysWithinZeroAndOneAndFillsTheImage(float value, float shown)
    {
        var slider = new SceneObject("Slider").AddComponent<Slider>();
        var fill = new SceneObject("Fill", slider.GameObject).AddComponent<Image>();
        slider.FillImage = fill;
        slider.Value = value;
        // Values are held to 0 to 1. NaN needs care of its own, since Math.Clamp hands it back
        // unchanged, yet it must become 0 here and in the image.
        Assert.Equal(shown, slider.Value);
        Assert.Equal(shown, fill.FillAmount);
    }

    [Fact]
    public void AFillImageGivenAfterTheValueShowsIt()
    {
        var slider = new SceneObject("Slider").AddComponent<Slider>();
        slider.Value = 0.4f;
        var fill = new SceneObject("Fill", slider.GameObject).AddComponent<Image>();
        // Assigning the image has to pass on the current value, because no later change of Value
        // will do it.
        slider.FillImage = fill;
        Assert.Equal(0.4f, fill.FillAmount);
    }
}

public class AudioChannelTests : EngineTest
{
    private static readonly AudioClip Clip = new("click", "sounds/click.wav");

    [Fact]
    public void WithoutADeviceAChannelCountsPlaysAndStaysSilent()
    {
        Assert.False(Engine.Audio.IsReady);
        var channel = new AudioChannel { Volume = 0.3f, Loop = true };
        channel.Play(); // no clip yet
        channel.Clip = Clip;
        channel.Play();
        channel.Play();
        channel.Stop();
        Host.Step();

        // Play counts calls, not sounds: the one without a clip and the two without a device all
        // add up.
        Assert.Equal(3, channel.PlayCount);
        Assert.False(channel.IsPlaying);
        Assert.Same(Clip, channel.Clip);
    }

    [Fact]
    public void AChannelPlaysItsClipFromTheStartWithItsVolumeAndLoop()
    {
        var device = new FakeDevice();
        // Set before the channel plays, so that its voices come from this device and can be
        // inspected.
        Engine.Audio = device;
        var channel = new AudioChannel { Clip = Clip, Volume = 0.3f, Loop = true };
        channel.Play();
        Assert.True(channel.IsPlaying);
        channel.Play();
        // Playing again restarts the voice the channel already has; a voice for each Play would
        // pile up in the device and fail here.
        var voice = Assert.Single(device.Voices);
        Assert.Equal(new[] { "play 0.3 True", "play 0.3 True" }, voice.Calls);

        // A voice belongs to one clip, so changing the clip stops the old voice at once and the
        // next Play asks the device for a second one, found at Voices[1].
        channel.Clip = new AudioClip("other", "sounds/other.wav");
        Assert.Equal("stop", voice.Calls[^1]);
        Assert.False(channel.IsPlaying);
        channel.Play();
        channel.Stop();
        Assert.Equal(new[] { "play 0.3 True", "stop" }, device.Voices[1].Calls);
    }

    private sealed class FakeDevice : IAudioDevice
    {
        public List<FakeVoice> Voices { get; } = new();
        public bool IsReady => true;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = new FakeVoice();
            Voices.Add(v);
            return v;
        }

        public void Update() { }
    }

    /// <summary>
    /// Records calls in order and reports playing from Play until Stop; it never ends by itself, so
    /// IsPlaying changes only through the channel's calls.
    /// </summary>
    private sealed class FakeVoice : IAudioVoice
    {
        public List<string> Calls { get; } = new();
        public bool IsPlaying { get; private set; }

        public void Play(float volume, bool loop)
        {
            // Invariant formatting keeps the text "0.3" on machines whose culture writes a decimal
            // comma.
            Calls.Add(FormattableString.Invariant($"play {volume} {loop}"));
            IsPlaying = true;
        }

        public void Stop()
        {
            Calls.Add("stop");
            IsPlaying = false;
        }
    }
}
