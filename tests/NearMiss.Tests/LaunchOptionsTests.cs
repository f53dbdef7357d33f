/*
 * Checks how LaunchOptions.Parse turns command line words into typed properties, leaves unknown
 * options to be looked up by name, and gathers bad input in Errors.
 */
using NearMiss.Platform.Host;

namespace NearMiss.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void KnownOptionsBecomePropertiesAndUnknownOnesAreKeptForTheGame()
    {
        // Mixes "--key value" with "--height=600". "--autopilot" is followed by another option, so
        // it takes no value and reads as true.
        var o = LaunchOptions.Parse(new[]
        {
            "--headless", "--frames", "300", "--seconds", "2.5", "--seed", "42", "--scene", "2.MainMenu", "--width", "800",
            "--height=600", "--vsync", "off", "--report", "-", "--play-mode", "ENDLESS", "--autopilot", "--level", "7",
        });
        Assert.Empty(o.Errors);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal("2.MainMenu", o.Scene);
        Assert.Equal(800, o.Width);
        Assert.Equal(600, o.Height);
        Assert.False(o.VSync);
        Assert.Equal("-", o.ReportPath);
        Assert.Equal("ENDLESS", o.Get("play-mode"));
        // Lookups accept the name with or without its leading dashes.
        Assert.True(o.GetBool("--autopilot", false));
        Assert.Equal(7, o.GetInt("level", 0));
        // "car" was not passed, so the caller's default of 3 comes back.
        Assert.Equal(3, o.GetInt("car", 3));
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--vsync", "maybe")]
    [InlineData("stray", null)]
    [InlineData("--report", null)]
    public void BadValuesAreReported(string key, string? value)
    {
        // A null value means the word is passed alone, as a stray word or an option lacking its
        // value.
        var args = value == null ? new[] { key } : new[] { key, value };
        Assert.NotEmpty(LaunchOptions.Parse(args).Errors);
    }
}
