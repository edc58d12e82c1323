namespace TallyTrail.Platform.Ads;

/// <summary>A request for an ad: which devices are test devices, whose ads are marked as test ads.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device id that stands for an emulator; this program always runs as one.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private readonly string[] _testDevices;

    private AdRequest(string[] testDevices) => _testDevices = testDevices;

    /// <summary>The test-device ids, in the order they were added.</summary>
    public IReadOnlyList<string> testDevices => _testDevices;

    /// <summary>Whether the ads this request finds are test ads: true when the emulator is among the test devices.</summary>
    public bool isTestRequest => Array.IndexOf(_testDevices, TestDeviceSimulator) >= 0;

    /// <summary>Builds a request.</summary>
    public sealed class Builder
    {
        private readonly List<string> _devices = [];

        /// <summary>Marks a device (by id, or <see cref="TestDeviceSimulator"/>) as a test device; empty ids are ignored.</summary>
        public Builder AddTestDevice(string deviceId)
        {
            if (!string.IsNullOrEmpty(deviceId)) _devices.Add(deviceId);
            return this;
        }

        /// <summary>The request.</summary>
        public AdRequest Build() => new([.. _devices]);
    }
}
