using Blitzora.Platform;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Blitzora.Tests.Api;

[Collection(EngineCollection.Name)]
public sealed class DeviceUtilitiesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "blitzora-device-" + Guid.NewGuid().ToString("N"));
    private readonly string originalSecure = DeviceUtilities.SecureIdPath;
    private readonly string originalHardware = DeviceUtilities.HardwareAddressPath;
    private readonly ISettingsStore originalStore = Prefs.Store;

    public DeviceUtilitiesTests() => Directory.CreateDirectory(dir);

    [Fact]
    public void DeviceIdComesFromTheMachineIdAndSurvivesARestart()
    {
        var machineId = Path.Combine(dir, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        DeviceUtilities.SecureIdPath = machineId;
        var settings = Path.Combine(dir, "settings.json");
        Prefs.Store = new FileSettingsStore(settings);

        var first = DeviceUtilities.GetDeviceId();
        Assert.Equal(DeviceUtilities.GetMd5Hash("0123456789abcdef0123456789abcdef"), first);
        Assert.Equal(first, DeviceUtilities.GetDeviceId());

        // A new run with another machine id still answers the stored value.
        File.WriteAllText(machineId, "ffffffffffffffffffffffffffffffff\n");
        Prefs.Store = new FileSettingsStore(settings);
        Assert.Equal(first, DeviceUtilities.GetDeviceId());
    }

    [Fact]
    public void WithoutMachineIdTheHardwareAddressOrARandomIdIsUsedAndKept()
    {
        DeviceUtilities.SecureIdPath = Path.Combine(dir, "missing");
        var mac = Path.Combine(dir, "address");
        File.WriteAllText(mac, "aa:bb:cc:dd:ee:ff\n");
        DeviceUtilities.HardwareAddressPath = mac;
        Prefs.Store = new MemorySettingsStore();
        Assert.Equal(DeviceUtilities.GetMd5Hash("aabbccddeeff"), DeviceUtilities.GetDeviceId());

        DeviceUtilities.HardwareAddressPath = Path.Combine(dir, "missing-too");
        Prefs.Store = new MemorySettingsStore();
        var random = DeviceUtilities.GetDeviceId();
        Assert.Matches("^[0-9A-F]{32}$", random);
        Assert.Equal(random, DeviceUtilities.GetDeviceId());
    }

    [Theory]
    [InlineData(1920, 1080, 96f, true)]
    [InlineData(1080, 2280, 400f, false)]
    [InlineData(1200, 1920, 323f, true)]
    [InlineData(0, 0, 0f, false)]
    public void TabletRuleUsesTheScreenDiagonal(int width, int height, float dpi, bool tablet) =>
        Assert.Equal(tablet, DeviceUtilities.IsTabletScreen(width, height, dpi));

    [Fact]
    public void Md5IsUpperCaseHex() => Assert.Equal("900150983CD24FB0D6963F7D28E17F72", DeviceUtilities.GetMd5Hash("abc"));

    public void Dispose()
    {
        DeviceUtilities.SecureIdPath = originalSecure;
        DeviceUtilities.HardwareAddressPath = originalHardware;
        Prefs.Store = originalStore;
        Directory.Delete(dir, recursive: true);
    }
}

public class ClassExtensionTests
{
    [Fact]
    public void DecodeQueryParametersJoinsRepeatedNamesAndKeepsLaterEquals()
    {
        var map = new Uri("blitzora://join?code=AB12&code=CD34;token=a=b=c&&flag").DecodeQueryParameters();
        Assert.Equal("AB12,CD34", map["code"]);
        Assert.Equal("a=b=c", map["token"]);
        Assert.Equal(string.Empty, map["flag"]);
        Assert.Equal(3, map.Count);
        Assert.Equal("%41", UriExtension.DecodeQueryParameters("?x=%41")["x"]);
    }

    [Fact]
    public void ParseQueryStringDecodesAndDropsPartsWithSeveralEquals()
    {
        var q = UriExtension.ParseQueryString("?a=1&b=x%20y&c&d=1=2&a=2");
        Assert.Equal("1,2", q["a"]);
        Assert.Equal("x y", q["b"]);
        Assert.Equal(string.Empty, q["c"]);
        Assert.Null(q["d"]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 0)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(2501, 3)]
    public void UnixTimestampRoundsHalvesToEven(int milliseconds, double expected)
    {
        var utc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(milliseconds);
        Assert.Equal(expected, utc.ToUnixTimestamp());
        Assert.Equal(expected, utc.ToLocalTime().ToUnixTimestamp());
    }

    [Theory]
    [InlineData("Crème brûlée, s'il vous plaît!", "Creme_brulee_sil_vous_plait")]
    [InlineData("a/b-c d", "abc_d")]
    public void ToAlphaNumericKeepsOnlyLettersDigitsAndUnderscore(string input, string expected) =>
        Assert.Equal(expected, input.ToAlphaNumeric());

    [Fact]
    public void MapFormatterAndTruncate()
    {
        Assert.Equal("a=1, b=2", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }.ToString(", "));
        var e = Assert.Throws<ArgumentNullException>(() => DictionaryExtension.ToString(null!, ","));
        Assert.StartsWith("Parameter source can not be null.", e.Message, StringComparison.Ordinal);
        Assert.Equal("abc", "abcdef".Truncate(3));
        Assert.Null(((string?)null).Truncate(3));
    }

    private sealed class Source
    {
        public int Number { get; set; } = 7;

        public string Field = "copied";
    }

    private sealed class Dest
    {
        public const string Constant = "fixed";

        public int Number { get; set; }

        public string Field = "empty";
    }

    [Fact]
    public void CopyPropertiesToCopiesPropertiesAndFields()
    {
        var dest = new Dest();
        new Source().CopyPropertiesTo(dest);
        Assert.Equal(7, dest.Number);
        Assert.Equal("copied", dest.Field);
    }
}
