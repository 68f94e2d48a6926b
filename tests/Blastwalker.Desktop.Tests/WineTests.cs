/*
 * Runs the same arguments through the native program and the Windows build under Wine, then
 * compares the results. Text answers must match apart from carriage returns, screenshots may
 * differ slightly per pixel, and headless traces must match byte for byte. The trace test sits in
 * an abstract base class that takes a level; the small sealed classes at the end supply it, and
 * the three seeds run for each of those levels.
 */
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The Windows release build under Wine against this Linux build: the same command-line answers, the same picture.</summary>
public class WineTests
{
    [WineTheory]
    [InlineData("blastwalker.exe", "--help")]
    [InlineData("blastwalker.com", "--version")]
    [InlineData("blastwalker.exe", "--print-arena", "1")]
    [InlineData("blastwalker.com", "--print-arena", "20")]
    [InlineData("blastwalker.exe", "--level", "-1")]
    public void The_command_line_answers_as_on_linux(string executable, params string[] args)
    {
        var linux = ProgramRun.Run(args);
        var windows = Wine.Run(args, executable);
        Assert.Equal(linux.ExitCode, windows.ExitCode);
        // Carriage returns are stripped from the Windows side only, so one appearing in the Linux
        // output would still fail.
        Assert.Equal(linux.Stdout, Unix(windows.Stdout));
        Assert.Equal(linux.Stderr, Unix(windows.Stderr));
    }

    [WineFact]
    public void A_screenshot_has_the_colours_of_the_linux_one()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("linux.json"), "{}");
        File.WriteAllText(dir.File("windows.json"), "{}");
        // Both runs share frame count, level and seed, so the pictures show the same moment; only
        // the output and settings paths differ.
        string[] Args(string png, string settings) => ["--screenshot", png, "--frames", "30", "--level", "3", "--seed", "2", "--settings", settings];

        var linux = ProgramRun.Run(Args(dir.File("linux.png"), dir.File("linux.json")));
        Assert.True(linux.ExitCode == 0, linux.ToString());

        // A screen with room for the window's frame, so the picture is 1280x720 as on Linux.
        var windows = Wine.Run(Args(Wine.WindowsPath(dir.File("windows.png")), Wine.WindowsPath(dir.File("windows.json"))), display: "1600x900");
        Assert.True(windows.ExitCode == 0, windows.ToString());
        // Apart from lines starting with "X connection to", stderr may hold only the game's own
        // prefixed messages.
        Assert.All(Lines(windows.Stderr).Where(l => !l.StartsWith("X connection to", StringComparison.Ordinal)), l => Assert.StartsWith("blastwalker: ", l));

        var expected = PngPicture.Load(dir.File("linux.png"));
        var actual = PngPicture.Load(dir.File("windows.png"));
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        long total = 0;
        var far = 0;
        // Equal sizes were asserted above, so one index addresses the same pixel in both pictures.
        for (var i = 0; i < expected.Pixels.Length; i++)
        {
            var difference = ChannelDifference(expected.Pixels[i], actual.Pixels[i]);
            total += difference;
            far += difference > 32 ? 1 : 0;
        }

        var mean = (double)total / expected.Pixels.Length;
        // Two limits work together: the mean catches a slight shift over the whole picture, the
        // count catches a small area that is badly wrong. At 1280x720 there are 921600 pixels, so
        // at most 9215 may be off by more than 32.
        Assert.True(mean < 2 && far < expected.Pixels.Length / 100, $"mean difference {mean:0.00}, {far} pixels off by more than 32");
    }

    [WineFact]
    public void On_a_screen_too_small_for_the_windows_frame_the_picture_is_whole()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{}");
        var result = Wine.Run(
            ["--screenshot", Wine.WindowsPath(dir.File("shot.png")), "--frames", "30", "--level", "3", "--seed", "2", "--settings", Wine.WindowsPath(dir.File("settings.json"))],
            display: "1280x720");
        Assert.True(result.ExitCode == 0, result.ToString());

        // The window got less than 720 rows beside its title bar; before, the top rows were lost to black.
        var picture = PngPicture.Load(dir.File("shot.png"));
        Assert.Equal(1280, picture.Width);
        // The upper bound of 719 proves that the window really lost rows; at 720 the case under
        // test would not have occurred.
        Assert.InRange(picture.Height, 600, 719);
        for (var y = 0; y < 20; y++)
        {
            // The mask ignores the lowest byte, so a pixel counts as black when its three colour
            // channels are zero.
            var black = Enumerable.Range(0, picture.Width).Count(x => (picture.Pixels[y * picture.Width + x] & 0xFFFFFF00) == 0);
            Assert.True(black < picture.Width / 2, $"row {y}: {black} of {picture.Width} pixels black");
        }
    }

    private static string Unix(string text) => text.Replace("\r", "", StringComparison.Ordinal);

    private static IEnumerable<string> Lines(string text) => Unix(text).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives the largest difference among the three colour channels, skipping the lowest byte.
    /// 0x10203040 against 0x10502040 differs by 0, 48 and 16, so the result is 48. The casts to int
    /// come before the subtraction because unsigned values would wrap below zero.
    /// </summary>
    private static int ChannelDifference(uint a, uint b)
    {
        var worst = 0;
        for (var shift = 8; shift <= 24; shift += 8)
        {
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        }

        return worst;
    }

}

/// <summary>
/// The same game frame by frame on Windows (under Wine) and on Linux, which is what play between a Windows and a
/// Linux machine relies on. A class a level, so that the levels run side by side.
/// </summary>
public abstract class WineTraceTests(int level)
{
    [WineTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_headless_trace_is_byte_identical_to_linux(int seed)
    {
        using var dir = new TempDir();
        string[] Args(string trace) => ["--headless", "--frames", "3000", "--level", $"{level}", "--seed", $"{seed}", "--trace", trace];

        var linux = ProgramRun.Run(Args(dir.File("linux.jsonl")));
        Assert.True(linux.ExitCode == 0, linux.ToString());

        // A drive letter and backslashes, as a Windows player writes a path.
        var windows = Wine.Run(Args(Wine.WindowsPath(dir.File("windows.jsonl"))));
        Assert.True(windows.ExitCode == 0, windows.ToString());

        var expected = File.ReadAllBytes(dir.File("linux.jsonl"));
        var actual = File.ReadAllBytes(dir.File("windows.jsonl"));
        // One line per frame is required first; otherwise two empty or equally cut-off traces
        // would pass as identical.
        Assert.Equal(3000, expected.Count(b => b == '\n'));
        Assert.True(expected.AsSpan().SequenceEqual(actual), $"level {level} seed {seed}: the traces differ from byte {FirstDifference(expected, actual)}");
    }

    /// <summary>
    /// Where one array is a prefix of the other, the result is the shorter length. The failure
    /// message is built even when the traces match, so equal arrays must work too.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }

        return i;
    }
}

public sealed class WineTraceLevel1Tests() : WineTraceTests(1);

public sealed class WineTraceLevel6Tests() : WineTraceTests(6);

public sealed class WineTraceLevel20Tests() : WineTraceTests(20);
