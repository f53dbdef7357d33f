/*
 * Checks which strings OpenURL accepts: well-formed http and https addresses pass, while other
 * schemes, malformed text, empty and null return false without throwing.
 */
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
namespace NearMiss.Platform.Tests.Core;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/game?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenURL_AcceptsOnlyHttpAddresses_AndNeverLaunchesHeadless(string? url, bool accepted)
    {
        using var run = new HeadlessRunner();
        Log.Capture = true;
        try
        {
            Assert.Equal(accepted, Application.OpenURL(url));
            // Compared in Uri's normalised form, where a bare host gains a trailing slash, so the
            // raw input would not match.
            if (accepted) Assert.Equal(new Uri(url!).AbsoluteUri, Application.lastOpenedUrl);
        }
        finally { Log.Capture = false; }
    }
}
