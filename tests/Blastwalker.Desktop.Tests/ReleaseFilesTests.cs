/*
 * Opens the finished release archives and checks that each holds what its platform needs: the
 * program, raylib's library, icons and descriptive files. Nothing is started; the tests read
 * headers at fixed offsets, so archives for other systems can be checked on one machine. Release
 * supplies the version and the archive names, and the small helpers at the end read zip entries
 * and pick fields out of Mach-O and Windows executables.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using Blastwalker.Desktop.Branding;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>What the archives of tools/package.sh hold, read from the archives themselves.</summary>
public class ReleaseFilesTests
{
    /// <summary>
    /// The three execute bits, octal 111. Masking a mode with it ignores the read and write bits,
    /// and comparing with it demands all three.
    /// </summary>
    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    [ReleaseFact]
    public void The_linux_archive_holds_the_program_its_desktop_file_and_icons()
    {
        var root = $"blastwalker-{Release.Version}-linux-x64/";
        var entries = new Dictionary<string, (UnixFileMode Mode, byte[] Data)>();
        using (var gzip = new GZipStream(File.OpenRead(Release.File(Release.Archive("linux-x64", "tar.gz"))!), CompressionMode.Decompress))
        {
            using var tar = new TarReader(gzip);
            // The tar is read once, front to back, so each entry's bytes are copied before moving
            // to the next. An entry without data, such as a folder, is stored as an empty array.
            while (tar.GetNextEntry() is { } entry)
            {
                var data = new MemoryStream();
                entry.DataStream?.CopyTo(data);
                entries[entry.Name] = (entry.Mode, data.ToArray());
            }
        }

        Assert.All(entries.Keys, name => Assert.StartsWith(root, name));
        Assert.Equal(Executable, entries[root + "blastwalker"].Mode & Executable);
        Assert.True(entries.ContainsKey(root + "libraylib.so"), "raylib's library is missing");
        var desktop = System.Text.Encoding.UTF8.GetString(entries[root + "blastwalker.desktop"].Data);
        Assert.StartsWith("[Desktop Entry]\n", desktop);
        foreach (var line in new[] { "Type=Application", "Name=Blastwalker", "Exec=blastwalker", "Icon=blastwalker", "Terminal=false" })
        {
            // The newline is part of the search, so a value with something after it, such as
            // Exec=blastwalker with an argument, does not pass.
            Assert.Contains(line + "\n", desktop);
        }

        foreach (var size in GameIcon.Sizes)
        {
            var png = entries[root + $"icons/hicolor/{size}x{size}/apps/blastwalker.png"].Data;
            // In a PNG the width follows the 8-byte signature and the 4-byte length and 4-byte
            // type of the first chunk, so it is the big-endian number at offset 16.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
    }

    [ReleaseFact]
    public void The_windows_archive_holds_a_windowed_program_with_the_icon_and_its_console_twin()
    {
        using var zip = ZipFile.OpenRead(Release.File(Release.Archive("windows-x64", "zip"))!);
        var root = $"blastwalker-{Release.Version}-windows-x64/";
        var exe = Read(zip, root + "blastwalker.exe");
        var com = Read(zip, root + "blastwalker.com");
        Assert.NotNull(zip.GetEntry(root + "raylib.dll"));
        Assert.Equal(2, Subsystem(exe)); // windowed: no console on a double-click
        Assert.Equal(3, Subsystem(com)); // console: what a terminal runs for "blastwalker"

        // The executable carries the icon's pictures as the game draws them.
        var icon = IconFiles.Png(256, 256, GameIcon.Draw(256));
        // Searches the whole executable for the exact PNG bytes, so the icon must be stored
        // unchanged and encode to the same bytes here as when the release was built.
        Assert.True(exe.AsSpan().IndexOf(icon) >= 0, "the 256-pixel icon is not in blastwalker.exe");
    }

    [ReleaseFact]
    public void Each_mac_archive_holds_an_app_for_its_processor()
    {
        // The numbers are Mach-O processor types: the 64-bit flag 0x01000000 plus 7 for x86 or 12
        // for ARM.
        foreach (var (arch, cpu) in new[] { ("x64", 0x01000007), ("arm64", 0x0100000C) })
        {
            using var zip = ZipFile.OpenRead(Release.File(Release.Archive($"macos-{arch}", "zip"))!);
            Assert.All(zip.Entries, e => Assert.StartsWith("Blastwalker.app/", e.FullName));
            var plist = System.Text.Encoding.UTF8.GetString(Read(zip, "Blastwalker.app/Contents/Info.plist"));
            Assert.Contains("<key>CFBundleExecutable</key><string>blastwalker</string>", plist);
            Assert.Contains($"<key>CFBundleShortVersionString</key><string>{Release.Version}</string>", plist);
            Assert.Contains("<key>CFBundleIconFile</key><string>blastwalker</string>", plist);

            var program = zip.GetEntry("Blastwalker.app/Contents/MacOS/blastwalker")!;
            // A zip made with Unix modes keeps them in the upper 16 bits of the external
            // attributes; the mask then drops the file type and the other permissions.
            Assert.Equal(Executable, (UnixFileMode)(program.ExternalAttributes >> 16) & Executable);
            var machO = Read(zip, program.FullName);
            // The magic number of a 64-bit Mach-O file, read as little-endian. The processor type
            // follows at offset 4.
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(machO));
            Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(machO.AsSpan(4)));
            Assert.NotNull(zip.GetEntry("Blastwalker.app/Contents/MacOS/libraylib.dylib"));
            Assert.Equal("icns"u8.ToArray(), Read(zip, "Blastwalker.app/Contents/Resources/blastwalker.icns")[..4]);

            // The bundle asks for a macOS no older than the one its every library was built for.
            var minimum = Version.Parse(Between(plist, "<key>LSMinimumSystemVersion</key><string>", "</string>"));
            foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("Blastwalker.app/Contents/MacOS/", StringComparison.Ordinal)))
            {
                // Files for which BuiltFor gives null are passed over, since they state no macOS
                // version to compare.
                if (BuiltFor(Read(zip, entry.FullName)) is { } built)
                {
                    Assert.True(built <= minimum, $"{arch} {entry.Name} is built for macOS {built}, the bundle says {minimum}");
                }
            }
        }
    }

    /// <summary>The macOS a Mach-O file was built for (its LC_BUILD_VERSION), or null for another file.</summary>
    private static Version? BuiltFor(byte[] file)
    {
        // A 64-bit Mach-O header is 32 bytes long; anything shorter or with another magic number
        // is not examined further.
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEEDFACF)
        {
            return null;
        }

        var commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        // Offset 16 holds the number of load commands, and the first one starts right after the
        // header, at 32.
        for (int i = 0, at = 32; i < commands; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            if (command == 0x32)
            {
                var os = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12));
                // The version is packed with the major number in the upper 16 bits and the minor
                // in the next 8: 0x000C0300 gives 12.3. The lowest byte, the patch number, is
                // dropped.
                return new Version((int)(os >> 16), (int)(os >> 8 & 0xFF));
            }

            // Each command gives its whole size at offset 4, counting its own first 8 bytes, so
            // adding it lands on the next command.
            at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
        }

        return null;
    }

    /// <summary>
    /// Looks for the closing marker only after the opening one, so an earlier closing tag in the
    /// plist is not picked up. Both markers must be present.
    /// </summary>
    private static string Between(string text, string before, string after)
    {
        var start = text.IndexOf(before, StringComparison.Ordinal) + before.Length;
        return text[start..text.IndexOf(after, start, StringComparison.Ordinal)];
    }

    /// <summary>
    /// Fails with the entry's name when it is missing, which says more than a null reference would.
    /// </summary>
    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new FileNotFoundException($"{name} is not in the archive");
        using var stream = entry.Open();
        var data = new MemoryStream();
        stream.CopyTo(data);
        return data.ToArray();
    }

    /// <summary>The subsystem field of a Windows executable's optional header.</summary>
    private static int Subsystem(byte[] exe) =>
        BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C)) + 24 + 68));
}
