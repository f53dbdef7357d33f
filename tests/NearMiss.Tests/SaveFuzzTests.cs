/*
 * Runs seeded mutations of saved profiles and preference files through SaveFuzz, requiring no
 * unhandled failure and no changed round trip, with a fair share of inputs refused.
 */
using NearMiss.Bench;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

public class SaveFuzzTests
{
    [Fact]
    public void MutatedProfileTexts_ReadOrAreRefused_AndWhatReadsRoundTrips()
    {
        var c = SaveFuzz.Profiles(60_000, seed: 7);
        Assert.True(c.Unhandled == 0 && c.Changed == 0, c + "\n" + string.Join("\n", c.Examples));
        // the mutations must reach both outcomes, or the run proves little
        Assert.InRange(c.Rejected, c.Inputs / 10, c.Inputs - c.Inputs / 20);
    }

    [Fact]
    public void MutatedPrefsFiles_LoadOrAreKeptAside_AndWhatLoadsSavesTheSame()
    {
        string work = HeadlessRunner.TempDataDirectory();
        var c = SaveFuzz.PrefsFiles(3_000, seed: 7, work);
        Assert.True(c.Unhandled == 0 && c.Changed == 0, c + "\n" + string.Join("\n", c.Examples));
        // With 3,000 inputs this allows 300 to 2,850 refusals, so at least 150 must get through.
        Assert.InRange(c.Rejected, c.Inputs / 10, c.Inputs - c.Inputs / 20);
        Directory.Delete(work, true);
    }
}
