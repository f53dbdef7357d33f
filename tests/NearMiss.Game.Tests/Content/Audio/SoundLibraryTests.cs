/*
 * Tests the synthesised sounds by measuring their samples. The catalogue's names feed a theory,
 * which takes the permitted length and the loop flag from the catalogue entry and the samples from
 * SoundLibrary.Get, then checks level and clicks. The other tests call the recipes directly,
 * compare the music lists and check the lookup by name.
 */
using NearMiss.Game.Content.Audio;

namespace NearMiss.Game.Tests.Content.Audio;

public class SoundLibraryTests
{
    public static TheoryData<string> ClipNames()
    {
        var d = new TheoryData<string>();
        foreach (var e in SoundLibrary.Catalogue) d.Add(e.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_IsAudible_InRange_AndLoopsWithoutClick(string name)
    {
        var entry = SoundLibrary.Catalogue.First(e => e.name == name);
        var clip = SoundLibrary.Get(name)!;
        var s = clip.Samples;
        Assert.InRange(clip.length, entry.minLength, entry.maxLength);
        float peak = Synth.Peak(s), rms = Synth.Rms(s);
        Assert.InRange(peak, 0.3f, 1.0f);
        // One lone spike could satisfy the peak range, so the average level is checked as well.
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        if (entry.loops)
        {
            // the jump across the seam must look like an ordinary step of the waveform, not like a click
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // Sorted ascending, this skips the largest half percent of steps: with 1,100 steps the
            // index is 1094, leaving five larger ones out.
            float typical = steps[(int)(steps.Length * 0.995)];
            float seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= typical * 1.5f + 0.01f, $"{name}: seam jump {seam} vs typical large step {typical}");
        }
        else
        {
            Assert.True(Math.Abs(s[^1]) < 0.02f, $"{name} ends with a click ({s[^1]})");
        }
    }

    [Fact]
    public void Recipes_AreDeterministic()
    {
        foreach (var name in new[] { "Engine V8 On", "Crash 2", "Skid Snow", "Music Overdrive" })
        {
            var e = SoundLibrary.Catalogue.First(x => x.name == name);
            // Calling build twice goes round the cache in Get, which would compare a clip with
            // itself.
            Assert.Equal(e.build().Samples, e.build().Samples);
        }
    }

    [Fact]
    public void Music_HasTwoMenuAndThreeRunTracks_AllDistinct()
    {
        Assert.True(SoundLibrary.MenuMusic.Length >= 2);
        Assert.True(SoundLibrary.RunMusic.Length >= 3);
        var all = SoundLibrary.MenuMusic.Concat(SoundLibrary.RunMusic).ToList();
        Assert.Equal(all.Count, all.Select(c => c.name).Distinct().Count());
    }

    [Fact]
    public void Get_CachesAndRejectsUnknownNames()
    {
        Assert.Same(SoundLibrary.Get("Horn"), SoundLibrary.Get("Horn"));
        Assert.Null(SoundLibrary.Get("No Such Sound"));
    }
}
