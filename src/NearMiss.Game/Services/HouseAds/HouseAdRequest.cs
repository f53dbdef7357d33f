namespace NearMiss.Game.Services.HouseAds;

/// <summary>A load request of the second network, with the test devices it names (empty names are left out).</summary>
public sealed class HouseAdRequest
{
    private readonly List<string> _testDevices = new(2);

    public IReadOnlyList<string> testDevices => _testDevices;

    public HouseAdRequest AddTestDevice(string? deviceId)
    {
        if (!string.IsNullOrEmpty(deviceId)) _testDevices.Add(deviceId);
        return this;
    }
}
