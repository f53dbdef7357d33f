/*
 * Checks the mip chain builder, which returns all levels in one RGBA array, largest first, and
 * reports their count. The tests cover the sizes, the averaging and the refusal of bad input.
 */
using NearMiss.Platform.Rendering;

namespace NearMiss.Platform.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(32, 32, 6)]
    [InlineData(256, 16, 9)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 7, 3)]
    public void TheChainGoesDownTo1x1_EachLevelHalfTheOneAboveRoundedDown(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        var all = MipChain.Build(new byte[w * h * 4], w, h, out int count);
        Assert.Equal(levels, count);
        long expected = 0;
        // For 5×3 the levels are 5×3, 2×1 and 1×1: 18 texels, so 72 bytes.
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, all.Length);
    }

    [Fact]
    public void EachTexelIsTheRoundedMeanOfTheFourAbove_AndTheTopLevelIsThePictureItself()
    {
        // a 2×2 of four colours over a 1×1; then a 4×1 strip whose odd height pairs each row with itself
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0];
        var all = MipChain.Build(px, 2, 2, out _);
        Assert.Equal(px, all[..16]);
        // Colour channels average 510 / 4 = 127.5, rounded up to 128; alpha is 765 / 4 = 191.25,
        // rounded to 191.
        Assert.Equal(new byte[] { 128, 128, 128, 191 }, all[16..20]);

        byte[] strip = [0, 0, 0, 0, 10, 10, 10, 10, 100, 100, 100, 100, 200, 200, 200, 200];
        var s = MipChain.Build(strip, 4, 1, out int n);
        Assert.Equal(3, n);
        Assert.Equal(new byte[] { 5, 5, 5, 5, 150, 150, 150, 150 }, s[16..24]);
        // The last level averages the level above it: (5 + 150) / 2 = 77.5, giving 78.
        Assert.Equal(new byte[] { 78, 78, 78, 78 }, s[24..28]);
    }

    [Fact]
    public void AnEmptyOrShortPicture_IsRefusedNamingTheParameter()
    {
        Assert.Equal("width", Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Build([], 0, 4, out _)).ParamName);
        // A 2×2 picture needs 16 bytes, so 8 are too few.
        Assert.Equal("rgba", Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[8], 2, 2, out _)).ParamName);
    }
}
