/*
 * Checks the audio mixer through what it puts out: tests place sources with known samples in a
 * headless engine, advance it, and compare output samples, playback positions or voice counts with
 * worked values. Listener and Source name no engine, so a HeadlessRunner must exist before they
 * are called; AudioMixer.For(run.Engine) then reaches the sounds they made. Time moves on in two
 * ways: run.Frame, Frames and Seconds drive the whole loop, while MixInto pulls exactly the number
 * of frames asked for. Buffers hold interleaved left and right samples, so n frames need 2n
 * floats.
 */
using System.Numerics;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Host.Raylib;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Several numbers below count on this being 44,100: 441 Hz then has 100 whole periods in Rate
    /// frames, and 4410 frames last a tenth of a second.
    /// </summary>
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// A steady level lets a gain be read straight from the output: a clip of 0.5 that comes out as
    /// 0.25 was halved. The sample count is cut to a whole number, so 0.5 s at 44,100 gives 22,050
    /// samples.
    /// </summary>
    private static AudioClip Constant(float value, float seconds = 1f, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip("dc", s, rate);
    }

    /// <summary>
    /// Starts at phase zero and joins end to start only when hz * frames / rate is a whole number.
    /// Any other choice puts a jump at the seam when the clip loops.
    /// </summary>
    private static AudioClip Sine(float hz, int frames, float amplitude = 0.5f, int rate = Rate)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip("sine", s, rate);
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis, and at 0 the listener faces +z, so +x is on its
    /// right.
    /// </summary>
    private static AudioListener Listener(Vector3 position, float yaw = 0f)
    {
        var go = new GameObject("listener");
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(0, yaw, 0);
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Returns a source that is already playing. playOnAwake is off so that the Play call here is
    /// what starts it, after setup has run; pitch, rolloff or priority set there therefore count
    /// from the first sample.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Vector3 position, float blend = 1f, bool loop = true, Action<AudioSource>? setup = null)
    {
        var go = new GameObject("source");
        go.transform.position = position;
        var s = go.AddComponent(new AudioSource { clip = clip, loop = loop, spatialBlend = blend, playOnAwake = false });
        setup?.Invoke((AudioSource)s);
        ((AudioSource)s).Play();
        return (AudioSource)s;
    }

    /// <summary>
    /// Reads the end of the block because gain changes are ramped across a block, as the pause test
    /// shows, so the last frame holds the settled level. For 128 frames these are indices 254 and
    /// 255.
    /// </summary>
    private static (float left, float right) LastFrame(float[] buf, int frames) => (buf[2 * frames - 2], buf[2 * frames - 1]);

    /// <summary>
    /// All positions lie at a right angle to the listener's view, where the far channel must be
    /// practically silent (below 1e-4) and not merely quieter.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, true)]    // +x of a listener facing +z: right
    [InlineData(-3f, 0f, 0f, false)]  // −x: left
    [InlineData(3f, 0f, 180f, false)] // listener turned round: +x is now on its left
    [InlineData(0f, -3f, 90f, true)]  // listener turned right to face +x: −z is on its right
    [InlineData(0f, 3f, 90f, false)]
    public void Source_IsPannedToTheSideItIsOnRelativeToTheListener(float x, float z, float listenerYaw, bool right)
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero, listenerYaw);
        Source(Constant(0.5f), new Vector3(x, 0, z));
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[1024];
        mixer.MixInto(buf, 512);
        var (l, r) = LastFrame(buf, 512);
        if (right) { Assert.True(r > 0.1f && l < 1e-4f, $"l={l} r={r}"); }
        else { Assert.True(l > 0.1f && r < 1e-4f, $"l={l} r={r}"); }
    }

    /// <summary>
    /// With spatialBlend 0 the position has no effect: 300 units to the right, the clip's 0.5 still
    /// arrives unchanged in both channels, compared without any tolerance.
    /// </summary>
    [Fact]
    public void FlatSource_IsCentredAndUnattenuatedWhereverItIs()
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        Source(Constant(0.5f), new Vector3(300, 0, 0), blend: 0f);
        var buf = new float[256];
        AudioMixer.For(run.Engine).MixInto(buf, 128);
        Assert.Equal((0.5f, 0.5f), LastFrame(buf, 128));
    }

    /// <summary>
    /// The logarithmic gain is min / distance, with the distance held between min and max: 1 / 8 =
    /// 0.125, and 2 / 5 = 0.4 for a source 40 away. The linear gain is (max - distance) / (max -
    /// min), held at zero beyond max: (10 - 5) / 10 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f)]   // inside the minimum distance
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 8f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 5f, 40f, 0.4f)]    // held at its value at the maximum distance
    [InlineData(AudioRolloffMode.Linear, 0f, 10f, 5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 10f, 12f, 0f)]
    public void Distance_AttenuatesByTheRolloffCurve(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        // Straight ahead on +z, so both channels carry the same level and only the distance
        // changes it.
        Source(Constant(0.5f), new Vector3(0, 0, distance), setup: s => { s.rolloffMode = mode; s.minDistance = min; s.maxDistance = max; });
        var buf = new float[256];
        AudioMixer.For(run.Engine).MixInto(buf, 128);
        var (l, r) = LastFrame(buf, 128);
        Assert.Equal(0.5f * gain, l, 4);
        Assert.Equal(0.5f * gain, r, 4);
    }

    /// <summary>
    /// timeSamples counts samples of the clip, not of the output, so 1000 mixed frames advance it
    /// by 1000 * pitch * clipRate / Rate. At half the output rate and pitch 1 that is 500.
    /// </summary>
    [Theory]
    [InlineData(2f, Rate, 2000)]
    [InlineData(1f, Rate / 2, 500)]  // a clip at half the output rate is resampled
    [InlineData(1.5f, Rate, 1500)]
    public void Pitch_ScalesHowFastTheClipIsRead(float pitch, int clipRate, int expectedSamples)
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.2f, 1f, clipRate), Vector3.Zero, blend: 0f, setup: s => s.pitch = pitch);
        AudioMixer.For(run.Engine).MixInto(new float[2000], 1000);
        Assert.Equal(expectedSamples, src.timeSamples);
    }

    /// <summary>
    /// At pitch 2 the clip is 0.9 s in after 0.45 s, and past its end after 0.55 s. The range for
    /// the normal source leaves room for time advancing in whole frames.
    /// </summary>
    [Fact]
    public void Pitch2_EndsAOneSecondClipInHalfASecond_OnTheHeadlessLoop()
    {
        using var run = new HeadlessRunner();
        var fast = Source(Constant(0.2f), Vector3.Zero, blend: 0f, loop: false, setup: s => s.pitch = 2f);
        var normal = Source(Constant(0.2f), Vector3.Zero, blend: 0f, loop: false);
        run.Seconds(0.45);
        Assert.True(fast.isPlaying);
        run.Seconds(0.1);
        Assert.False(fast.isPlaying);
        Assert.True(normal.isPlaying);
        Assert.InRange(normal.time, 0.53f, 0.57f);
    }

    /// <summary>
    /// Compares the largest step between neighbouring samples with the steepest step a sine of this
    /// pitch can make; a jump at the seam would stand out above it. The second pitch makes the read
    /// position fall between samples when it wraps.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    public void Loop_WrapsWithoutAJump(float pitch)
    {
        using var run = new HeadlessRunner();
        // 441 Hz fits exactly 100 times into the clip, so a seamless loop is one continuous sine
        Source(Sine(441f, Rate), Vector3.Zero, blend: 0f, setup: s => s.pitch = pitch);
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[2 * 4096];
        // prev lives outside the block loop, so the step from one block to the next is checked
        // too; first only skips the very first sample, which has nothing before it.
        float maxStep = 0f, prev = 0f;
        bool first = true;
        for (int block = 0; block < 30; block++) // ≈2.8 s: past the seam at least twice
        {
            mixer.MixInto(buf, 4096);
            for (int i = 0; i < 4096; i++)
            {
                float s = buf[2 * i];
                if (!first) maxStep = MathF.Max(maxStep, MathF.Abs(s - prev));
                prev = s; first = false;
            }
        }
        // A sine's steepest slope is amplitude * 2π * frequency, here per output frame: about
        // 0.031 at pitch 1. The lower bound of the range below makes silence fail as well.
        float steepest = 0.5f * 2f * MathF.PI * 441f * pitch / Rate;
        Assert.InRange(maxStep, steepest * 0.9f, steepest * 1.05f);
    }

    /// <summary>
    /// The fade-out block after Pause is heard but does not count as playback: timeSamples stays at
    /// its value through it, and UnPause resumes from there with a fade-in over one block.
    /// </summary>
    [Fact]
    public void Pause_HoldsThePlace_AndUnPauseContinues()
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.5f), Vector3.Zero, blend: 0f);
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[512];
        mixer.MixInto(buf, 256);
        src.Pause();
        Assert.False(src.isPlaying);
        int at = src.timeSamples;
        mixer.MixInto(buf, 256);             // fades out rather than cutting off
        Assert.True(buf[0] > 0.45f && MathF.Abs(buf[511]) < 1e-5f, $"{buf[0]} … {buf[511]}");
        mixer.MixInto(buf, 256);
        Assert.All(buf, s => Assert.Equal(0f, s));
        Assert.Equal(at, src.timeSamples);
        src.UnPause();
        mixer.MixInto(buf, 256);
        Assert.True(src.isPlaying);
        Assert.Equal(at + 256, src.timeSamples);
        Assert.True(buf[0] < 0.01f);
        Assert.Equal(0.5f, buf[511], 5);
    }

    /// <summary>
    /// The level settles within one block of each change, so the last sample tells which sources
    /// are heard: 0.25 is the music alone, 0.25 + 0.5 = 0.75 is both.
    /// </summary>
    [Fact]
    public void ListenerPauseAndVolume_SpareOnlyTheSourcesThatIgnoreThem()
    {
        using var run = new HeadlessRunner();
        var music = Source(Constant(0.25f), Vector3.Zero, blend: 0f, setup: s => { s.ignoreListenerPause = true; s.ignoreListenerVolume = true; });
        var effect = Source(Constant(0.5f), Vector3.Zero, blend: 0f);
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[512];

        AudioListener.volume = 0f;
        mixer.MixInto(buf, 256);
        Assert.Equal(0.25f, buf[511], 5);   // only the music is heard

        // Volume goes back to full first, so that the pause alone has to keep the effect silent.
        AudioListener.volume = 1f;
        AudioListener.pause = true;
        int effectAt = effect.timeSamples;
        mixer.MixInto(buf, 256);
        Assert.Equal(0.25f, buf[511], 5);
        Assert.Equal(effectAt, effect.timeSamples);
        Assert.True(effect.isPlaying);      // paused by the listener, not stopped

        AudioListener.pause = false;
        mixer.MixInto(buf, 256);
        Assert.Equal(0.75f, buf[511], 4);
        Assert.True(music.isPlaying);
    }

    /// <summary>
    /// volume and pause are reached as statics but must not outlive their engine, or one test's
    /// settings would silence the next. The first runner is disposed before the second is made.
    /// </summary>
    [Fact]
    public void ListenerSettings_BelongToTheEngine_SoANewEngineStartsAtFullVolume()
    {
        using (new HeadlessRunner()) { AudioListener.volume = 0f; AudioListener.pause = true; }
        using var run = new HeadlessRunner();
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    /// <summary>
    /// A constant signal has no frequency content above zero, so a high-pass filter must bring it
    /// down to nothing. A tenth of a second per block gives the filter time to settle before the
    /// last sample is read.
    /// </summary>
    [Fact]
    public void HighPassFilter_RemovesASteadyOffset_AndOnlyOnItsObject()
    {
        using var run = new HeadlessRunner();
        var filtered = Source(Constant(0.3f), Vector3.Zero, blend: 0f);
        var f = filtered.gameObject.AddComponent<AudioHighPassFilter>();
        f.cutoffFrequency = 1000f;
        f.highpassResonanceQ = 1f;
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[2 * 4410];
        mixer.MixInto(buf, 4410);
        Assert.True(MathF.Abs(buf[^1]) < 1e-3f, $"filtered DC still {buf[^1]}");

        // The new source shares no object with the filter, so it passes whole: 0 + 0.3. Once the
        // filter is disabled both do, giving 0.6.
        Source(Constant(0.3f), Vector3.Zero, blend: 0f);
        mixer.MixInto(buf, 4410);
        Assert.Equal(0.3f, buf[^1], 3);

        f.enabled = false;
        mixer.MixInto(buf, 4410);
        Assert.Equal(0.6f, buf[^1], 3);
    }

    /// <summary>
    /// 8000 Hz lies far above the 500 Hz cutoff, so the amplitude of 0.4 must survive within 10 %.
    /// </summary>
    [Fact]
    public void HighPassFilter_LetsHighFrequenciesThrough()
    {
        using var run = new HeadlessRunner();
        var src = Source(Sine(8000f, Rate, 0.4f), Vector3.Zero, blend: 0f);
        src.gameObject.AddComponent(new AudioHighPassFilter { cutoffFrequency = 500f });
        var buf = new float[2 * 4410];
        var mixer = AudioMixer.For(run.Engine);
        mixer.MixInto(buf, 4410);
        // The second mix overwrites the first, which leaves the filter's starting transient out of
        // the peak.
        mixer.MixInto(buf, 4410);
        float peak = 0f;
        foreach (var s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.36f, 0.44f);
    }

    /// <summary>
    /// The source closes in by 34.3 units a second, from 100 to 65.7, and so never passes the
    /// listener. The still one is the control. The 5 s clips keep timeSamples from wrapping during
    /// the measurement.
    /// </summary>
    [Fact]
    public void Doppler_RaisesThePitchOfAnApproachingSource()
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        var src = Source(Constant(0.1f, 5f), new Vector3(0, 0, 100), setup: s => s.dopplerLevel = 1f);
        var still = Source(Constant(0.1f, 5f), new Vector3(0, 0, 50));
        float dt = 1f / 60f;
        for (int i = 0; i < 60; i++)
        {
            src.transform.position += new Vector3(0, 0, -34.3f * dt);
            // Motion is picked up frame by frame, so the move has to be spread over frames; the
            // mix after the loop then uses the speed last measured.
            run.Frame();
        }
        var mixer = AudioMixer.For(run.Engine);
        int a = src.timeSamples, b = still.timeSamples;
        // A factor of about 1.111 over 1000 frames reads about 1111 samples, the middle of the
        // range below.
        mixer.MixInto(new float[2 * 1000], 1000);
        Assert.InRange(src.timeSamples - a, 1105, 1117);  // 343 / (343 − 34.3) ≈ 1.111
        Assert.Equal(1000, still.timeSamples - b);
    }

    /// <summary>
    /// With nothing shown, a loop may skip the doppler shift since only its place matters, but a
    /// sound that ends must end on the same frame as it would when shown, because game code can
    /// wait for isPlaying to turn false.
    /// </summary>
    [Fact]
    public void NothingShown_LoopsKeepTheirPlaceAtTheirPitch_AndSoundsThatEndStillEndWhenTheyWould()
    {
        // the frame at which a moving, doppler-shifted sound that does not loop ends, with the frames shown or not
        int EndFrame(bool nothingShown)
        {
            using var run = new HeadlessRunner(nothingShown: nothingShown);
            Listener(Vector3.Zero);
            var once = Source(Constant(0.1f, 0.5f), new Vector3(0, 0, 40), loop: false);
            for (int f = 1; f <= 120; f++)
            {
                once.transform.position += new Vector3(0, 0, -34.3f / 60f);
                run.Frame();
                if (!once.isPlaying) return f;
            }
            // Stands for "never ended". The range check on the shown run rejects it before the two
            // runs are compared, so two endless runs cannot pass as equal.
            return -1;
        }
        int shown = EndFrame(false);
        // 0.5 s / 1.11 is about 0.45 s, or 27 frames at 60 a second.
        Assert.InRange(shown, 25, 29); // 0.5 s of sound, played about 11 % fast while it comes closer
        Assert.Equal(shown, EndFrame(true));

        using var run = new HeadlessRunner(nothingShown: true);
        Listener(Vector3.Zero);
        var loop = Source(Constant(0.1f, 5f), new Vector3(0, 0, 100), setup: s => s.pitch = 1.5f);
        for (int i = 0; i < 60; i++)
        {
            loop.transform.position += new Vector3(0, 0, -34.3f / 60f);
            run.Frame();
        }
        Assert.Equal(Rate * 3 / 2, loop.timeSamples); // one second at pitch 1.5, no doppler shift
        loop.Pause();
        run.Frames(10);
        Assert.Equal(Rate * 3 / 2, loop.timeSamples);
        loop.UnPause();
        run.Frames(60);
        Assert.Equal(Rate * 3, loop.timeSamples);
        loop.Stop();
        run.Frame();
        Assert.False(loop.isPlaying);
    }

    /// <summary>
    /// The jump of 290 units within one frame would count as a huge speed if taken for motion.
    /// Reading exactly 1000 samples for 1000 frames shows that no shift is left from it.
    /// </summary>
    [Fact]
    public void Doppler_IgnoresATeleport()
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        var src = Source(Constant(0.1f, 5f), new Vector3(0, 0, 10));
        run.Frames(3);
        src.transform.position = new Vector3(0, 0, 300); // a pooled car moved far ahead
        run.Frames(2);
        int a = src.timeSamples;
        AudioMixer.For(run.Engine).MixInto(new float[2000], 1000);
        Assert.Equal(1000, src.timeSamples - a);
    }

    /// <summary>
    /// Six sources of 0.9 add up to 5.4, yet must stay within 1. Since the first sample already has
    /// to reach 0.9, this also requires new sources to start at full level, unlike the fade-in
    /// after UnPause.
    /// </summary>
    [Fact]
    public void Output_IsSoftClippedBelowFullScale()
    {
        using var run = new HeadlessRunner();
        for (int i = 0; i < 6; i++) Source(Constant(0.9f), Vector3.Zero, blend: 0f);
        var buf = new float[512];
        AudioMixer.For(run.Engine).MixInto(buf, 256);
        Assert.All(buf, s => Assert.InRange(s, 0.9f, 1f));
    }

    /// <summary>
    /// The one-shot's volume scales its clip: 0.25 + 0.5 * 0.5 = 0.5. At about 441 frames it is
    /// still running when Stop is called after 100, so it is Stop that ends it.
    /// </summary>
    [Fact]
    public void PlayOneShot_LayersOverTheClip_AndStopEndsBoth()
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.25f), Vector3.Zero, blend: 0f);
        src.PlayOneShot(Constant(0.5f, 0.01f), 0.5f);
        var mixer = AudioMixer.For(run.Engine);
        Assert.Equal(2, mixer.ActiveVoiceCount);
        var buf = new float[200];
        mixer.MixInto(buf, 100);
        Assert.Equal(0.5f, buf[199], 5);
        src.Stop();
        Assert.False(src.isPlaying);
        // Stopped voices leave the playing count at once, though they are still needed for their
        // fade-out; the active count is checked only after the fade and a frame.
        Assert.Equal(0, mixer.PlayingVoiceCount);
        mixer.MixInto(buf, 100);             // both fade out over one block
        Assert.True(MathF.Abs(buf[199]) < 1e-5f && buf[1] > 0.4f);
        mixer.MixInto(buf, 100);
        Assert.All(buf, s => Assert.Equal(0f, s));
        run.Frame();
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The new clip does not take over where the old one was; it needs its own Play.
    /// </summary>
    [Fact]
    public void ChangingTheClip_StopsPlayback()
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.25f), Vector3.Zero, blend: 0f);
        src.clip = Constant(0.5f);
        Assert.False(src.isPlaying);
        src.Play();
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// No frame is run here: activation and deactivation must take effect inside AddComponent and
    /// SetActive themselves.
    /// </summary>
    [Fact]
    public void PlayOnAwake_StartsOnEveryActivation_AndDeactivationStops()
    {
        using var run = new HeadlessRunner();
        var go = new GameObject("engine");
        var src = (AudioSource)go.AddComponent(new AudioSource { clip = Constant(0.1f), loop = true, playOnAwake = true });
        Assert.True(src.isPlaying);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// Checked once midway through the 0.1 s clip and once at 0.15 s, so removal must come neither
    /// early nor much too late.
    /// </summary>
    [Fact]
    public void DestroyWhenFinished_RemovesTheObjectAfterTheClip()
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.1f, 0.1f), Vector3.Zero, blend: 0f, loop: false, setup: s => s.destroyWhenFinished = true);
        run.Seconds(0.05);
        Assert.False(src.gameObject.IsDestroyed);
        run.Seconds(0.1);
        Assert.True(src.gameObject.IsDestroyed);
    }

    /// <summary>
    /// With no clip there is no end of playback to wait for, so Play has to lead to the removal by
    /// itself, within one frame.
    /// </summary>
    [Fact]
    public void DestroyWhenFinished_WithoutAClip_RemovesTheObjectAtOnce()
    {
        using var run = new HeadlessRunner();
        var go = new GameObject("no clip");
        var src = (AudioSource)go.AddComponent(new AudioSource { destroyWhenFinished = true });
        src.Play();
        run.Frame();
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// PlayAt reports whether a sound was started, so a null clip gives false and does not throw.
    /// The click lasts 0.05 s, and after 0.1 s its voice must be free again.
    /// </summary>
    [Fact]
    public void PooledOneShots_PlayAtAPosition_AndReturnToThePool()
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        var mixer = AudioMixer.For(run.Engine);
        var click = Constant(0.5f, 0.05f);
        Assert.True(AudioOneShots.PlayAt(click, new Vector3(2, 0, 0), 1f, 1f));
        var buf = new float[200];
        mixer.MixInto(buf, 100);
        Assert.True(buf[199] > 0.2f && buf[198] < 1e-4f);   // right of the listener
        Assert.False(AudioOneShots.PlayAt(null, Vector3.Zero));
        run.Seconds(0.1);
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// A higher priority number means less important. 32 voices of 0.01 give the expected 0.32,
    /// while hearing the extra source would give 0.62. The expectation is a plain number, so it has
    /// to change along with MaxAudibleVoices.
    /// </summary>
    [Fact]
    public void TooManySounds_TheLeastImportantAreNotHeard()
    {
        using var run = new HeadlessRunner();
        for (int i = 0; i < AudioMixer.MaxAudibleVoices; i++) Source(Constant(0.01f), Vector3.Zero, blend: 0f, setup: s => s.priority = 10);
        var low = Source(Constant(0.3f), Vector3.Zero, blend: 0f, setup: s => s.priority = 200);
        var buf = new float[200];
        AudioMixer.For(run.Engine).MixInto(buf, 100);
        Assert.Equal(0.32f, buf[199], 4);
        Assert.Equal(100, low.timeSamples); // still advancing, just not heard
    }

    /// <summary>
    /// Runs the per-frame path with a filter, 21 looping sources and a new one-shot each cycle. The
    /// 0.02 s click ends within a few cycles, so its pool is both drained and refilled while
    /// measured.
    /// </summary>
    [Fact]
    public void SteadyState_MixingAndPooledOneShotsAllocateNothing()
    {
        using var run = new HeadlessRunner();
        Listener(Vector3.Zero);
        var filtered = Source(Constant(0.1f), new Vector3(3, 0, 10));
        filtered.gameObject.AddComponent<AudioHighPassFilter>();
        for (int i = 0; i < 20; i++) Source(Sine(200 + i, Rate, 0.02f), new Vector3(i - 10, 0, 20 + i));
        var click = Constant(0.2f, 0.02f);
        var mixer = AudioMixer.For(run.Engine);
        var buf = new float[2 * RaylibAudioOutput.BlockFrames];
        void Cycle()
        {
            AudioOneShots.PlayAt(click, new Vector3(1, 0, 1));
            run.Frame();
            mixer.MixInto(buf, RaylibAudioOutput.BlockFrames);
        }
        // Warm-up: first-time work such as compiling methods and growing buffers or pools must be
        // over before the byte count is taken.
        for (int i = 0; i < 30; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Works with or without a sound device: the log line is required only if the output turns out
    /// not to be audible. Losing and regaining focus at the end has no assertion; it must simply
    /// not throw.
    /// </summary>
    [Fact]
    public void NoAudioDevice_RaylibOutputFallsBackToSilence_AndNothingFails()
    {
        using var run = new HeadlessRunner();
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            AudioMixer.AttachRaylibOutput(run.Engine);
            var mixer = AudioMixer.For(run.Engine);
            var src = Source(Constant(0.3f, 0.1f), Vector3.Zero, blend: 0f, loop: false);
            run.Seconds(0.2);
            Assert.False(src.isPlaying);
            if (!mixer.Output.IsAudible) Assert.Contains("audio: no audio device, playing silently", Log.Captured);
            var backend = (HeadlessBackend)run.Host.Backend;
            backend.IsFocused = false;
            run.Frames(2);
            backend.IsFocused = true;
            // Capture is static, so it is switched off even if an assertion fails, or later tests
            // would go on capturing.
            run.Frames(2);
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void HeadlessHost_UsesTheSilentOutput()
    {
        using var run = new HeadlessRunner();
        var output = AudioMixer.For(run.Engine).Output;
        Assert.IsType<NullAudioOutput>(output);
        Assert.False(output.IsAudible);
    }

    /// <summary>
    /// Losing focus must hold the position over ten frames, and a single frame with focus back is
    /// enough to move it on.
    /// </summary>
    [Fact]
    public void ApplicationPause_FreezesPlayback()
    {
        using var run = new HeadlessRunner();
        var src = Source(Constant(0.3f), Vector3.Zero, blend: 0f);
        run.Frames(3);
        int at = src.timeSamples;
        var backend = (HeadlessBackend)run.Host.Backend;
        backend.IsFocused = false;
        run.Frames(10);
        Assert.Equal(at, src.timeSamples);
        backend.IsFocused = true;
        run.Frames(1);
        Assert.True(src.timeSamples > at);
    }
}
