/*
 * Opens the finished release archives and checks their contents, permissions, notices, checksums,
 * app id and version. ReleaseFactAttribute finds the release folder from an environment variable
 * and skips the tests without it, so the helpers can take the folder as present. Archive builds a
 * file's path and Read turns a zip or tar.gz into one dictionary in memory, which the tests then
 * index by path. The Windows manifest comes from PeResources, files bundled in the game from
 * SingleFileBundle, and Mac binaries are read by MachO.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>
/// Runs when BUBBLES_RELEASE_DIR names the folder packaging/release.sh wrote its archives to;
/// .ci/run makes them and sets it.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    /// <summary>
    /// An unset and an empty variable both give null. A relative path is resolved against the
    /// current directory.
    /// </summary>
    public static string? Folder => Environment.GetEnvironmentVariable("BUBBLES_RELEASE_DIR") is { Length: > 0 } d ? Path.GetFullPath(d) : null;

    public ReleaseFactAttribute()
    {
        // Skip stays null when the folder is set, and xUnit then runs the test.
        if (Folder == null) Skip = "no release archives: run packaging/release.sh DIR and set BUBBLES_RELEASE_DIR to DIR";
    }
}

/// <summary>What a player downloads, read as an unpacker reads it.</summary>
public sealed class ReleaseArchiveTests
{
    /// <summary>
    /// Folder is not null here because the callers run only under ReleaseFact. For win-x64 and .zip
    /// the name is bubbles-, the version, then -win-x64.zip.
    /// </summary>
    private static string Archive(string rid, string ext) =>
        Path.Combine(ReleaseFactAttribute.Folder!, "bubbles-" + GameBuild.Version + "-" + rid + ext);

    /// <summary>Each file of an archive: its path, its Unix mode and its bytes.</summary>
    private static Dictionary<string, (int Mode, byte[] Bytes)> Read(string archive)
    {
        // Filled through the indexer, so if an archive held a path twice the later entry would
        // win.
        var files = new Dictionary<string, (int, byte[])>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // A zip marks a folder by a name ending in a slash; those entries have no bytes to
            // read.
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                var m = new MemoryStream();
                s.CopyTo(m);
                // A zip made with Unix modes keeps them in the upper 16 bits. The mask drops the
                // file type and any sign bits from the shift: 0x81ED, a regular file with mode
                // 755, becomes 0x1ED.
                files[e.FullName] = ((e.ExternalAttributes >> 16) & 0xFFF, m.ToArray());
            }
            return files;
        }
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        // The tar is read in one pass over a stream that cannot seek back, so each entry's data is
        // copied before the next is asked for. Null marks the end.
        while (tar.GetNextEntry() is TarEntry t)
        {
            // Folders and links are passed over. V7RegularFile is how the oldest tar format marks
            // a plain file.
            if (t.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            var m = new MemoryStream();
            // An empty file has no data stream and ends up as zero bytes.
            t.DataStream?.CopyTo(m);
            files[t.Name] = ((int)t.Mode, m.ToArray());
        }
        return files;
    }

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>Each archive, the folder its files are in, and the extension of its LICENSE and notices.</summary>
    private static (string Archive, string Top, string Ext)[] Archives =>
    [
        (Archive("linux-x64", ".tar.gz"), "bubbles-" + GameBuild.Version + "-linux-x64/", ""),
        (Archive("win-x64", ".zip"), "Bubbles/", ".txt"),
        (Archive("osx-arm64", ".zip"), "", ""),
        (Archive("osx-x64", ".zip"), "", ""),
    ];

    [ReleaseFact]
    public void Each_archive_carries_the_licence_and_the_notices_of_what_it_holds()
    {
        foreach (var (archive, top, ext) in Archives)
        {
            var files = Read(archive);
            // A missing file throws on the lookup, which fails the test just as a wrong text does.
            Assert.Contains("MIT License", Text(files[top + "LICENSE" + ext].Bytes));
            var notices = Text(files[top + "THIRD-PARTY-NOTICES" + ext].Bytes);
            foreach (var part in new[] { "raylib", "Raylib-cs", ".NET runtime", "Ramon Santamaria", "raylib-cs team", ".NET Foundation and Contributors" })
                Assert.True(notices.Contains(part, StringComparison.Ordinal), Path.GetFileName(archive) + "'s notices do not name " + part);
        }
    }

    /// <summary>
    /// What a build can carry, known by a name it leaves in the binary: raylib's parts in its
    /// library, Raylib-cs and the runtime in the game. A part found here with no notice fails.
    /// </summary>
    private static readonly (string Marker, string Part, bool InGame)[] Parts =
    {
        ("glfw", "GLFW", false), ("GLAD", "glad", false), ("miniaudio", "miniaudio", false),
        ("drwav", "dr_wav", false), ("drmp3", "dr_mp3", false), ("drflac", "dr_flac", false),
        ("stbi_", "stb_image", false), ("stbir_", "stb_image_resize2", false), ("stbiw_", "stb_image_write", false),
        ("stbtt_", "stb_truetype", false), ("stbrp_", "stb_rect_pack", false), ("stb_perlin", "stb_perlin", false),
        ("stb_vorbis", "stb_vorbis", false), ("cgltf", "cgltf", false), ("jsmn", "jsmn", false),
        ("tinyobj", "tinyobj_loader_c", false), ("par_shapes", "par_shapes", false), ("m3d_", "m3d", false),
        ("vox_", "vox_loader", false), ("qoi_", "qoi", false), ("qoa_", "qoa", false), ("msf_gif", "msf_gif", false),
        ("sdefl", "sdefl", false), ("sinfl", "sinfl", false), ("jar_xm", "jar_xm", false), ("jar_mod", "jar_mod", false),
        ("rprand", "rprand", false), ("nsvg", "nanosvg", false), ("rlgl", "raylib", false),
        ("Raylib_cs", "Raylib-cs", true), ("System.Private.CoreLib", ".NET runtime", true),
    };

    /// <summary>The parts a notices file has a section for: the title between two lines of '='.</summary>
    private static List<string[]> Sections(string notices) =>
        Regex.Matches(notices.Replace("\r\n", "\n"), @"^=+\n(.+?)\n=+$", RegexOptions.Multiline | RegexOptions.Singleline)
            .Select(m => m.Groups[1].Value.Split(new[] { ',', ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries)).ToList();

    /// <summary>
    /// Changes only the ASCII capitals, so G (71) becomes g (103), and leaves other bytes as they
    /// are. Text inside a binary can then be searched in any case without decoding it.
    /// </summary>
    private static byte[] Lower(byte[] b) => b.Select(c => c is >= (byte)'A' and <= (byte)'Z' ? (byte)(c + 32) : c).ToArray();

    [ReleaseFact]
    public void Every_part_a_build_carries_has_its_notice()
    {
        foreach (var (archive, top, ext) in Archives)
        {
            var files = Read(archive);
            // Each section is its title cut into words at commas, spaces and line breaks, so one
            // title can name several parts.
            var sections = Sections(Text(files[top + "THIRD-PARTY-NOTICES" + ext].Bytes));
            // Names are matched in any case: raylib's Windows library spells GLFW in capitals.
            var libraries = files.Where(f => Regex.IsMatch(f.Key, @"\.(so|dll|dylib)$")).Select(f => Lower(f.Value.Bytes)).ToList();
            // The game and, where it is one file, what it carries (the Windows one is compressed).
            var program = files.Single(f => Regex.IsMatch(f.Key, @"(^|/)Bubbles(\.exe)?$")).Value.Bytes;
            // The program's own bytes come first, so the search also works where the bundle yields
            // no files. Single above fails unless exactly one file is the game.
            var game = SingleFileBundle.Files(program).Select(f => Lower(f.Bytes)).Prepend(Lower(program)).ToList();
            Assert.NotEmpty(libraries);
            // Collects what the markers matched, for the check after the loop that the search
            // still works at all.
            var found = new List<string>();
            foreach (var (marker, part, inGame) in Parts)
            {
                // The marker is lowered like the bytes it is looked for in; without that GLAD or
                // Raylib_cs could not match.
                var m = Encoding.ASCII.GetBytes(marker.ToLowerInvariant());
                // A part that is not in this build needs no notice, so it is passed over.
                if (!(inGame ? game : libraries).Any(b => b.AsSpan().IndexOf(m) >= 0)) continue;
                found.Add(part);
                // A one-word part such as glad must equal a word of the title. A name with a
                // space, such as .NET runtime, cannot be a single word, so the joined title must
                // start with it, followed by a space and more text.
                Assert.True(sections.Any(t => t.Contains(part) || string.Join(' ', t).StartsWith(part + " ", StringComparison.Ordinal)),
                    Path.GetFileName(archive) + " carries " + part + " but its THIRD-PARTY-NOTICES has no section for it");
            }
            // raylib's stripped Windows library names only a few of its parts; every build names these.
            foreach (var part in new[] { "raylib", "GLFW", "glad", "miniaudio", "Raylib-cs", ".NET runtime" })
                Assert.True(found.Contains(part), part + " was not found in " + Path.GetFileName(archive) + ": the markers no longer match the build");
        }
    }

    [ReleaseFact]
    public void The_checksums_name_every_file_of_the_release_and_match_its_bytes()
    {
        var folder = ReleaseFactAttribute.Folder!;
        var lines = File.ReadAllLines(Path.Combine(folder, "SHA256SUMS"));

        // sha256sum's own format: 64 hex digits, two spaces (or a space and *), the bare file name.
        var sums = lines.Select(l => Regex.Match(l, "^([0-9a-f]{64}) [ *]([^/]+)$")).ToList();
        // Every line has to match, so a blank or malformed line fails before its groups are used.
        Assert.All(sums, m => Assert.True(m.Success, "not a sha256sum line: " + m.Value));
        // Duplicates are kept, so a file listed twice makes the comparison fail.
        var named = sums.Select(m => m.Groups[2].Value).Order(StringComparer.Ordinal).ToArray();
        // SHA256SUMS matches neither pattern, so it is not expected to list itself. Both lists use
        // ordinal order, which does not depend on the machine's language.
        var release = Directory.GetFiles(folder, "bubbles-" + GameBuild.Version + "-*").Concat(Directory.GetFiles(folder, "bubbles-screenshot-*.png"))
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(release, named);
        // Two empty lists would be equal; this makes sure there is a release to compare.
        Assert.Contains("bubbles-" + GameBuild.Version + "-linux-x64.tar.gz", named);
        foreach (var m in sums)
            Assert.Equal(m.Groups[1].Value, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, m.Groups[2].Value)))));
    }

    [ReleaseFact]
    public void The_Linux_archive_is_the_install_folder_and_its_menu_entry_carries_the_version()
    {
        var top = "bubbles-" + GameBuild.Version + "-linux-x64/";
        var files = Read(Archive("linux-x64", ".tar.gz"));

        foreach (var f in new[] { "Bubbles", "libraylib.so", "install.sh", "uninstall.sh", Repo.AppId + ".desktop", Repo.AppId + ".metainfo.xml", "icons/hicolor/256x256/apps/" + Repo.AppId + ".png" })
            Assert.True(files.ContainsKey(top + f), f + " is missing");
        // The mask keeps the nine permission bits, which must be exactly 755.
        Assert.Equal(0b111_101_101, files[top + "install.sh"].Mode & 0x1FF);
        // The shift comes before the mask and leaves the owner's three bits, so only the owner's
        // read, write and execute are required here.
        Assert.Equal(0b111, files[top + "Bubbles"].Mode >> 6 & 0b111);
        // The line breaks on both sides make this a whole line, so a longer version that starts
        // the same does not pass.
        Assert.Contains("\nX-Bubbles-Version=" + GameBuild.Version + "\n", Text(files[top + Repo.AppId + ".desktop"].Bytes));
    }

    [ReleaseFact]
    public void One_app_id_names_the_mac_bundle_the_exe_the_menu_entry_its_icons_and_the_appstream_file()
    {
        // The pattern below wants at least three parts joined by dots, each starting with a
        // letter: a.b.c passes, a.b and a.b.2c do not.
        var id = Repo.AppId;
        // Apple's bundle ids take letters, digits, hyphens and dots; Flathub's no hyphen: so neither.
        Assert.Matches(@"^[A-Za-z][A-Za-z0-9]*(\.[A-Za-z][A-Za-z0-9]*){2,}$", id);
        Assert.Equal(Bubbles.Tools.IconFiles.Name, id);

        var top = "bubbles-" + GameBuild.Version + "-linux-x64/";
        var linux = Read(Archive("linux-x64", ".tar.gz"));
        var entry = Text(linux[top + id + ".desktop"].Bytes).Split('\n');
        // The entry was split at line feeds only, so a carriage return left at a line's end would
        // fail this.
        Assert.Contains("Icon=" + id, entry);
        Assert.Contains(linux.Keys, k => k.EndsWith("/apps/" + id + ".png", StringComparison.Ordinal));
        // InstallTests expects install.sh to clear away an entry and an icon with these names, so
        // the archive must not bring them back.
        Assert.DoesNotContain(linux.Keys, k => Path.GetFileName(k) is "bubbles.desktop" or "bubbles.png");
        var metainfo = XDocument.Parse(Text(linux[top + id + ".metainfo.xml"].Bytes)).Root!;
        // The cast gives null for a missing element, which then fails as a plain mismatch.
        Assert.Equal(id, (string?)metainfo.Element("id"));
        Assert.Equal(id + ".desktop", (string?)metainfo.Element("launchable"));

        var exe = Read(Archive("win-x64", ".zip"))["Bubbles/Bubbles.exe"].Bytes;
        var manifest = XDocument.Parse(Encoding.UTF8.GetString(PeResources.Find(exe, 24)!)).Root!;
        // The manifest's elements are in this XML namespace, and a lookup by the bare name would
        // find nothing.
        Assert.Equal(id, (string?)manifest.Element(XName.Get("assemblyIdentity", "urn:schemas-microsoft-com:asm.v1"))!.Attribute("name"));
        // The Mac bundles' CFBundleIdentifier is checked with the rest of their Info.plist.
    }

    [ReleaseFact]
    public void The_release_holds_the_screenshots_its_appstream_file_names_drawn_by_the_game()
    {
        var metainfo = XDocument.Load(Path.Combine(Repo.Packaging, Repo.AppId + ".metainfo.xml"));
        // The descendants are taken at any depth, so images inside nested screenshot elements are
        // included.
        var images = metainfo.Descendants("image").Select(i => new Uri(i.Value)).ToList();

        Assert.NotEmpty(images);
        foreach (var url in images)
        {
            Assert.Equal("https", url.Scheme);
            // The last part of the address's path is the file name to look for in the release
            // folder; nothing is downloaded.
            var png = Bubbles.Tests.Executable.Png.Read(File.ReadAllBytes(Path.Combine(ReleaseFactAttribute.Folder!, Path.GetFileName(url.AbsolutePath))));
            Assert.Equal((540, 960), (png.Width, png.Height));
            // A drawn frame, not a blank one: many colours.
            var colours = new HashSet<int>();
            // Each pixel is four bytes. Red, green and blue are packed into one number, so 255,
            // 128, 0 becomes 0xFF8000; alpha is left out, and pixels that differ only in it count
            // once.
            for (int i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
            Assert.True(colours.Count > 100, url + " has only " + colours.Count + " colours");
        }
    }

    [ReleaseFact]
    public void The_Windows_archive_unpacks_to_one_folder_with_the_game_and_Raylib()
    {
        var files = Read(Archive("win-x64", ".zip"));

        // Ordinal order puts capitals before small letters, which is why raylib.dll comes last.
        Assert.Equal(new[] { "Bubbles/Bubbles.exe", "Bubbles/LICENSE.txt", "Bubbles/THIRD-PARTY-NOTICES.txt", "Bubbles/raylib.dll" }, files.Keys.Order(StringComparer.Ordinal));
        // Windows programs start with these two bytes.
        Assert.Equal("MZ", Encoding.ASCII.GetString(files["Bubbles/Bubbles.exe"].Bytes, 0, 2));
    }

    /// <summary>A Mach-O file's CPU type and whether it carries a code signature.</summary>
    private static (uint Cpu, bool Signed) MachO(byte[] b)
    {
        // A universal file holding several processors' code starts with another number and fails
        // here, so each file must be for one processor.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(b));   // 64-bit, little-endian
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        int commands = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
        bool signed = false;
        // The load commands follow the 32-byte header one after another, and the header gives
        // their count.
        for (int i = 0, at = 32; i < commands; i++)
        {
            signed |= BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) == 0x1D;   // LC_CODE_SIGNATURE
            // The second field of a command is its whole size, these eight bytes included: one of
            // 72 bytes at 32 puts the next at 104.
            at += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
        }
        return (cpu, signed);
    }

    [ReleaseFact]
    public void Each_Mac_archive_is_a_signed_app_bundle_for_its_processor_with_the_version()
    {
        // Pairs each archive with the CPU type that MachO must read from its binaries.
        foreach (var (rid, cpu) in new[] { ("osx-arm64", 0x0100000Cu), ("osx-x64", 0x01000007u) })
        {
            var files = Read(Archive(rid, ".zip"));
            const string c = "Bubbles.app/Contents/";

            // The list is exact: the licence and notices lie beside the app, not inside it, and
            // any extra file fails.
            Assert.Equal(new[] { c + "Info.plist", c + "MacOS/Bubbles", c + "MacOS/libraylib.dylib", c + "Resources/Bubbles.icns", "LICENSE", "THIRD-PARTY-NOTICES" }.Order(StringComparer.Ordinal),
                files.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(0b111_101_101, files[c + "MacOS/Bubbles"].Mode & 0x1FF);   // Finder starts only what may run
            Assert.Equal((cpu, true), MachO(files[c + "MacOS/Bubbles"].Bytes));
            // Apple silicon runs only signed code; raylib's Intel library comes unsigned, which Intel Macs allow.
            var (libraryCpu, librarySigned) = MachO(files[c + "MacOS/libraylib.dylib"].Bytes);
            Assert.Equal(cpu, libraryCpu);
            if (rid == "osx-arm64") Assert.True(librarySigned, "raylib's library for Apple silicon is not signed");
            // The plist as a dictionary of key and value pairs.
            var dict = XDocument.Parse(Text(files[c + "Info.plist"].Bytes)).Root!.Element("dict")!.Elements().ToList();
            // Keys and values alternate, so a key's value is the element right after it. For a
            // missing key FindIndex gives -1 and the result is element 0, the name of the first
            // key, which does not match the expected value.
            string Value(string key) => (string)dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
            Assert.Equal(GameBuild.Version, Value("CFBundleShortVersionString"));
            Assert.Equal(GameBuild.Version, Value("CFBundleVersion"));
            Assert.Equal("Bubbles", Value("CFBundleExecutable"));
            Assert.Equal("Bubbles", Value("CFBundleIconFile"));
            Assert.Equal("15.0", Value("LSMinimumSystemVersion"));   // raylib's library needs macOS 15
            Assert.Equal(Repo.AppId, Value("CFBundleIdentifier"));
        }
    }
}
