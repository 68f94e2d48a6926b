using System.Text;

namespace Blastwalker.Engine.Tests;

public class RegularFileTests
{
    /// <summary>A script or an arena saved by any editor reads as the runtime's own reader reads it.</summary>
    [Theory]
    [InlineData("utf-8", false)]
    [InlineData("utf-8", true)]
    [InlineData("utf-16LE", true)]
    [InlineData("utf-16BE", true)]
    [InlineData("utf-32LE", true)]
    [InlineData("utf-32BE", true)]
    public void TextIsDecodedAsTheRuntimeDecodesAFile(string encoding, bool withMark)
    {
        using var dir = new TempDirectory();
        var path = dir.File("text.txt");
        const string text = "0-9 Up # Grüße\n10 Submit\n";
        var e = Encoding.GetEncoding(encoding);
        File.WriteAllBytes(path, [.. withMark ? e.GetPreamble() : [], .. e.GetBytes(text)]);

        Assert.Equal(text, File.ReadAllText(path));
        Assert.Equal(text, RegularFile.ReadAllText(path, 1024));
    }
}
