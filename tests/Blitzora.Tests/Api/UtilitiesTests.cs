/*
 * Tests the device identity, the tablet rule and small extension methods. The identity tests
 * simulate runs of an installation: each run resets DeviceUtilities, points it at a folder and
 * asks for the id, so whatever survives must come from the files there. The id is kept in three
 * places, the settings, an identity file and its backup, and the tests damage one at a time.
 * Static paths and the settings store are saved at construction and restored in Dispose.
 */
using Blitzora.Platform;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Blitzora.Tests.Api;

[Collection(EngineCollection.Name)]
public sealed class DeviceUtilitiesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "blitzora-device-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before any test changes these statics, so they capture the values to
    /// restore.
    /// </summary>
    private readonly string originalSecure = DeviceUtilities.SecureIdPath;
    private readonly string originalHardware = DeviceUtilities.HardwareAddressPath;
    private readonly ISettingsStore originalStore = Prefs.Store;

    public DeviceUtilitiesTests() => Directory.CreateDirectory(dir);

    [Fact]
    public void TheDeviceIdIsRandomPerInstallationAndSurvivesARestartWhateverTheMachineId()
    {
        var machineId = Path.Combine(dir, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        DeviceUtilities.SecureIdPath = machineId;

        var first = Run("one");
        Assert.Matches("^[0-9A-F]{32}$", first);
        // The id must not be the hash of the machine id, which would be the same for every
        // installation on the computer.
        Assert.NotEqual(DeviceUtilities.GetMd5Hash("0123456789abcdef0123456789abcdef"), first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "one", DeviceUtilities.IdentityFileName)).Trim());
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "one", DeviceUtilities.IdentityFileName + ".bak")).Trim());

        // Another data directory on the same computer is another player; the first keeps its id on a new run.
        Assert.NotEqual(first, Run("two"));
        // A changed machine id must not affect an id that has already been stored.
        File.WriteAllText(machineId, "ffffffffffffffffffffffffffffffff\n");
        Assert.Equal(first, Run("one"));
    }

    /// <summary>
    /// In each row null leaves that place alone, except that three nulls delete the settings file.
    /// An empty primary means the identity file is deleted, while empty settings are written as an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("settings garbage", "{ not json", null, null)]
    [InlineData("settings empty", "", null, null)]
    [InlineData("settings lost", null, null, null)]
    [InlineData("primary garbage", null, "\u0000\u0001 not an id", null)]
    [InlineData("primary too long", null, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", null)]
    [InlineData("backup garbage", null, null, "#?!")]
    [InlineData("primary lost", null, "", null)]
    public void OneDamagedPlaceKeepsTheId(string name, string? settings, string? primary, string? backup)
    {
        // The name only labels the case in the test results.
        Assert.NotNull(name);
        var first = Run("inst");
        var folder = Path.Combine(dir, "inst");
        if (settings != null)
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), settings);
        }
        else if (primary == null && backup == null)
        {
            // Reached only by the "settings lost" row, where nothing else is damaged.
            File.Delete(Path.Combine(folder, "settings.json"));
        }

        var primaryPath = Path.Combine(folder, DeviceUtilities.IdentityFileName);
        if (primary == string.Empty)
        {
            File.Delete(primaryPath);
        }
        else if (primary != null)
        {
            File.WriteAllText(primaryPath, primary);
        }

        if (backup != null)
        {
            File.WriteAllText(primaryPath + ".bak", backup);
        }

        // Two of the three places are still intact, and they must be enough to recover the id.
        Assert.Equal(first, Run("inst"));

        // A damaged copy is left as it was; only a missing one is written again.
        if (primary is { Length: > 0 })
        {
            Assert.Equal(primary, File.ReadAllText(primaryPath));
        }
        else
        {
            Assert.Equal(first, File.ReadAllText(primaryPath).Trim());
        }
    }

    [Fact]
    public void AnInstallationWithAnIdInItsSettingsKeepsIt()
    {
        var folder = Path.Combine(dir, "old");
        Directory.CreateDirectory(folder);
        var settings = new FileSettingsStore(Path.Combine(folder, "settings.json"));
        // Only the settings hold an id at this point; the identity file and its backup do not
        // exist yet.
        settings.SetString(DeviceUtilities.DeviceIdKey, "6D2A0B7C9E1F43A58B0C1D2E3F405162");
        settings.Save();

        Assert.Equal("6D2A0B7C9E1F43A58B0C1D2E3F405162", Run("old"));
        // Reading the id from the settings also copies it to the identity file, which is what
        // allows the settings to be deleted next.
        Assert.Equal("6D2A0B7C9E1F43A58B0C1D2E3F405162", File.ReadAllText(Path.Combine(folder, DeviceUtilities.IdentityFileName)).Trim());

        // From then on the settings can go: the id stays.
        File.Delete(Path.Combine(folder, "settings.json"));
        Assert.Equal("6D2A0B7C9E1F43A58B0C1D2E3F405162", Run("old"));
    }

    [Fact]
    public void TheMachineIdIsASecondDatumFromTheMachineIdOrTheHardwareAddress()
    {
        var machineId = Path.Combine(dir, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        DeviceUtilities.SecureIdPath = machineId;
        // The line break at the end of the file is trimmed before hashing.
        Assert.Equal(DeviceUtilities.GetMd5Hash("0123456789abcdef0123456789abcdef"), DeviceUtilities.GetMachineDeviceId());

        // With no machine id file the hardware address is used instead, with its colons and line
        // break removed before hashing.
        DeviceUtilities.SecureIdPath = Path.Combine(dir, "missing");
        var mac = Path.Combine(dir, "address");
        File.WriteAllText(mac, "aa:bb:cc:dd:ee:ff\n");
        DeviceUtilities.HardwareAddressPath = mac;
        Assert.Equal(DeviceUtilities.GetMd5Hash("aabbccddeeff"), DeviceUtilities.GetMachineDeviceId());

        DeviceUtilities.HardwareAddressPath = Path.Combine(dir, "missing-too");
        // With neither source available the result is null, not the hash of an empty text.
        Assert.Null(DeviceUtilities.GetMachineDeviceId());
    }

    /// <summary>
    /// The diagonal in pixels divided by the dpi gives inches: about 22.9, 6.3 and 7.01 for the
    /// first three rows, so the limit lies between the last two. A dpi of zero gives no usable size
    /// and counts as not a tablet.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 96f, true)]
    [InlineData(1080, 2280, 400f, false)]
    [InlineData(1200, 1920, 323f, true)]
    [InlineData(0, 0, 0f, false)]
    public void TabletRuleUsesTheScreenDiagonal(int width, int height, float dpi, bool tablet) =>
        Assert.Equal(tablet, DeviceUtilities.IsTabletScreen(width, height, dpi));

    [Fact]
    public void Md5IsUpperCaseHex() => Assert.Equal("900150983CD24FB0D6963F7D28E17F72", DeviceUtilities.GetMd5Hash("abc"));

    /// <summary>One run of the installation in that folder: its settings and identity read afresh.</summary>
    private string Run(string installation)
    {
        var folder = Path.Combine(dir, installation);
        Directory.CreateDirectory(folder);
        // The reset comes first, so the folder and store set after it are the ones GetDeviceId
        // uses. An existing folder keeps its files, which makes a second call with the same name a
        // restart.
        DeviceUtilities.ResetForTests();
        DeviceUtilities.IdentityDirectory = folder;
        Prefs.Store = new FileSettingsStore(Path.Combine(folder, "settings.json"));
        return DeviceUtilities.GetDeviceId();
    }

    public void Dispose()
    {
        // The reset runs before the saved paths are put back, so that it cannot undo them.
        DeviceUtilities.ResetForTests();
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
        // Both & and ; separate the pairs, and the empty part between two & signs is skipped. Each
        // pair is split at its first equals sign, so the token keeps the others; a name without
        // one gets an empty value.
        var map = new Uri("blitzora://join?code=AB12&code=CD34;token=a=b=c&&flag").DecodeQueryParameters();
        Assert.Equal("AB12,CD34", map["code"]);
        Assert.Equal("a=b=c", map["token"]);
        Assert.Equal(string.Empty, map["flag"]);
        Assert.Equal(3, map.Count);
        // Percent escapes are left as they stand, unlike in ParseQueryString below.
        Assert.Equal("%41", UriExtension.DecodeQueryParameters("?x=%41")["x"]);
    }

    [Fact]
    public void ParseQueryStringDecodesAndDropsPartsWithSeveralEquals()
    {
        // Here escapes are decoded, and a part with more than one equals sign is dropped whole, so
        // "d" is missing and reads as null.
        var q = UriExtension.ParseQueryString("?a=1&b=x%20y&c&d=1=2&a=2");
        Assert.Equal("1,2", q["a"]);
        Assert.Equal("x y", q["b"]);
        Assert.Equal(string.Empty, q["c"]);
        Assert.Null(q["d"]);
    }

    /// <summary>
    /// Exact halves go to the even second: 0.5 gives 0, while 1.5 and 2.5 both give 2. One
    /// millisecond more, 2.501, gives 3.
    /// </summary>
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
        // A local time must be converted to UTC first, so the result does not depend on the
        // machine's time zone.
        Assert.Equal(expected, utc.ToLocalTime().ToUnixTimestamp());
    }

    /// <summary>
    /// Spaces become underscores and accented letters lose their accents; other characters, such as
    /// / and -, are removed without a replacement.
    /// </summary>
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
        // Only the start is compared because .NET appends the parameter name to the message.
        Assert.StartsWith("Parameter source can not be null.", e.Message, StringComparison.Ordinal);
        Assert.Equal("abc", "abcdef".Truncate(3));
        Assert.Null(((string?)null).Truncate(3));
    }

    private sealed class Source
    {
        public int Number { get; set; } = 7;

        public string Field = "copied";
    }

    /// <summary>
    /// The constant is a field that cannot be assigned and has no counterpart in Source, so the
    /// copy has to get past it without failing.
    /// </summary>
    private sealed class Dest
    {
        public const string Constant = "fixed";

        public int Number { get; set; }

        public string Field = "empty";
    }

    [Fact]
    public void CopyPropertiesToCopiesPropertiesAndFields()
    {
        // The destination starts with 0 and "empty", so both checks fail unless the property and
        // the field were really copied.
        var dest = new Dest();
        new Source().CopyPropertiesTo(dest);
        Assert.Equal(7, dest.Number);
        Assert.Equal("copied", dest.Field);
    }
}
