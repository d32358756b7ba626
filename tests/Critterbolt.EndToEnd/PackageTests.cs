using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The archives players download, made for real by tools/package.sh: the Windows folder build,
/// the two macOS app bundles (checked for their structure, since macOS cannot run here) and the
/// Linux build, each named with the version the game itself reports.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class PackageTests : IDisposable
{
    private readonly string root = GameRun.NewRoot();

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Each macOS target with the CPU type its Mach-O files must name.</summary>
    private static readonly (string Arch, uint CpuType)[] MacTargets = [("arm64", 0x0100000C), ("x64", 0x01000007)];

    [PackageFact]
    public void The_four_archives_hold_each_platforms_build_named_with_the_games_version()
    {
        var outDir = Path.Combine(root, "packages");
        var package = ToolRun.Run(Path.Combine(Tools.RepoRoot(), "tools", "package.sh"), [outDir], TimeSpan.FromMinutes(8));
        Assert.True(package.Code == 0, package.Output);

        // The Linux build first: its own --version says what every archive must be named after.
        var linux = Path.Combine(root, "linux");
        Directory.CreateDirectory(linux);
        var tarball = Assert.Single(Directory.GetFiles(outDir, "critterbolt-*-linux-x64.tar.gz"));
        using (var gz = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, linux, overwriteFiles: false);
        string version = Path.GetFileName(tarball)["critterbolt-".Length..^"-linux-x64.tar.gz".Length];
        var exe = Path.Combine(linux, $"critterbolt-{version}-linux-x64", "critterbolt");
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(exe)!, "libraylib.so")), "no libraylib.so in " + tarball);
        var reported = ToolRun.Run(exe, ["--version"], TimeSpan.FromMinutes(1));
        Assert.True(reported.Code == 0, reported.Output);
        Assert.Equal($"critterbolt {version}", reported.Output.Trim());

        Assert.Equal(
            new[] { "linux-x64.tar.gz", "macos-arm64.zip", "macos-x64.zip", "win-x64.zip" }.Select(s => $"critterbolt-{version}-{s}"),
            Directory.GetFiles(outDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        using (var win = ZipFile.OpenRead(Path.Combine(outDir, $"critterbolt-{version}-win-x64.zip")))
        {
            var top = $"critterbolt-{version}-win-x64/";
            foreach (var name in new[] { "critterbolt.exe", "raylib.dll", "content/levels.json", "README.txt" })
                Assert.True(win.GetEntry(top + name) is not null, $"the Windows zip has no {top}{name}");
            using var readme = new StreamReader(win.GetEntry(top + "README.txt")!.Open());
            var lines = readme.ReadToEnd().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.Contains("critterbolt.exe", lines[0]);
        }

        foreach (var (arch, cpu) in MacTargets)
        {
            using var zip = ZipFile.OpenRead(Path.Combine(outDir, $"critterbolt-{version}-macos-{arch}.zip"));
            MacBundle.Check(zip, arch, cpu, version);
        }
    }
}

/// <summary>What macOS needs of Critterbolt.app, read from its zip.</summary>
internal static class MacBundle
{
    private const string Contents = "Critterbolt.app/Contents/";

    /// <summary>The PNG-holding icon entry types, by the side their picture must have.</summary>
    private static readonly Dictionary<string, int> IconSides = new()
    {
        ["icp5"] = 32,
        ["icp6"] = 64,
        ["ic07"] = 128,
        ["ic08"] = 256,
        ["ic09"] = 512,
        ["ic10"] = 1024,
    };

    public static void Check(ZipArchive zip, string arch, uint cpuType, string version)
    {
        var plist = ReadPlist(Entry(zip, "Info.plist"));
        void Has(string key, string value) =>
            Assert.True(plist.TryGetValue(key, out var v) && v == value, $"{arch}: Info.plist {key} is {v ?? "missing"}, not {value}");
        Has("CFBundleName", "Critterbolt");
        Has("CFBundleDisplayName", "Critterbolt");
        Has("CFBundleIdentifier", GameIdentity.Value.PackageIdentifier);
        Has("CFBundleVersion", version.Split('-')[0]);
        Has("CFBundleShortVersionString", version.Split('-')[0]);
        Has("CFBundlePackageType", "APPL");
        Has("NSHighResolutionCapable", "true");
        Assert.Matches(@"^\d+\.\d+$", plist.GetValueOrDefault("LSMinimumSystemVersion", ""));

        var exe = zip.GetEntry(Contents + "MacOS/" + plist.GetValueOrDefault("CFBundleExecutable", "?"));
        Assert.True(exe is not null, $"{arch}: no executable for CFBundleExecutable {plist.GetValueOrDefault("CFBundleExecutable")}");
        Assert.True(((exe.ExternalAttributes >> 16) & 0b001_001_001) != 0, $"{arch}: {exe.FullName} is not executable");
        foreach (var file in new[] { exe, Entry(zip, "MacOS/libraylib.dylib") })
        {
            uint found = MachOCpuType(file);
            Assert.True(found == cpuType, $"{arch}: {file.FullName} is built for CPU type 0x{found:X8}, not 0x{cpuType:X8}");
        }
        Assert.NotNull(zip.GetEntry(Contents + "MacOS/content/levels.json"));

        CheckIcns(ReadAll(Entry(zip, "Resources/" + plist.GetValueOrDefault("CFBundleIconFile", "?"))), arch);
    }

    private static ZipArchiveEntry Entry(ZipArchive zip, string path) =>
        zip.GetEntry(Contents + path) ?? throw new Xunit.Sdk.XunitException($"no {Contents}{path} in the bundle");

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>The top dict's keys with their values: strings as they are, true/false as words.</summary>
    private static Dictionary<string, string> ReadPlist(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var dict = XDocument.Load(s, LoadOptions.None).Root!.Element("dict")!.Elements().ToArray();
        var result = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Length; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            var value = dict[i + 1];
            result[dict[i].Value] = value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value;
        }
        return result;
    }

    /// <summary>The CPU type of a thin 64-bit Mach-O file (magic 0xFEEDFACF, little-endian).</summary>
    private static uint MachOCpuType(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var header = new byte[8];
        s.ReadExactly(header);
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(header) == 0xFEEDFACF, entry.FullName + " is not a 64-bit Mach-O file");
        return BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
    }

    /// <summary>'icns', the whole length, then entries (type, length with its header, PNG) that
    /// fill it exactly; each PNG decodes at its type's size, and the 128 and 256 px ones are there.</summary>
    private static void CheckIcns(byte[] icns, string arch)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        int total = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4));
        Assert.True(total == icns.Length, $"{arch}: the icon file says it is {total} bytes long, not its {icns.Length}");
        var types = new List<string>();
        int pos = 8;
        while (pos < icns.Length)
        {
            Assert.True(pos + 8 <= icns.Length, $"{arch}: an icon entry's header runs past the file");
            var type = System.Text.Encoding.ASCII.GetString(icns, pos, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            Assert.True(length > 8 && pos + length <= icns.Length, $"{arch}: icon entry {type} of length {length} at {pos} does not fit");
            Assert.True(IconSides.TryGetValue(type, out int side), $"{arch}: unknown icon entry type {type}");
            var file = Path.GetTempFileName();
            try
            {
                File.WriteAllBytes(file, icns[(pos + 8)..(pos + length)]);
                var png = Png.Read(file);
                Assert.True((png.Width, png.Height) == (side, side), $"{arch}: {type} holds {png.Width}x{png.Height}, not {side}x{side}");
            }
            finally { File.Delete(file); }
            types.Add(type);
            pos += length;
        }
        Assert.Equal(icns.Length, pos);
        Assert.Contains("ic07", types);
        Assert.Contains("ic08", types);
    }
}

/// <summary>Needs zip and python3 (tools/package.sh uses them): skipped without them off CI,
/// with what to install; on CI a missing one fails the test.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        var missing = new[] { "zip", "python3" }.Where(p => !Tools.OnPath(p)).ToArray();
        if (!Tools.OnCi && missing.Length > 0)
            Skip = $"needs {string.Join(" and ", missing)} (apt-get install {string.Join(' ', missing)}, or run ./test.sh as root)";
    }
}
