using System.Buffers.Binary;
using Trimlands.IconMaker;

namespace Trimlands.Desktop.Tests;

/// <summary>The game's icon: the committed files are what the icon maker draws, and the program carries them.</summary>
public class IconTests
{
    private static string IconFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Trimlands.slnx"))) return Path.Combine(dir.FullName, "src", "Trimlands.Desktop", "Icon");
            throw new DirectoryNotFoundException("the tests run from outside the repository");
        }
    }

    [Fact]
    public void The_committed_icon_files_are_what_the_icon_maker_draws()
    {
        foreach (int size in IconArt.Sizes)
        {
            var png = PngImage.Read(Path.Combine(IconFolder, IconFiles.PngName(size)));
            Assert.Equal((size, size), (png.Width, png.Height));
            // Within a hair: another machine's sine may put an edge sample on the other side.
            var drawn = IconArt.Draw(size);
            double off = 0;
            for (int i = 0; i < drawn.Length; i++) off += Math.Abs(drawn[i] - png.Rgba[i]);
            Assert.True(off / drawn.Length < 0.5, $"{IconFiles.PngName(size)} is not what the icon maker draws: run it again (see the README)");
        }

        // The .ico lists its sizes (0 stands for 256); the .icns is one block of the file's length.
        var ico = File.ReadAllBytes(Path.Combine(IconFolder, "Trimlands.ico"));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes, Enumerable.Range(0, count).Select(i => ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i]));
        var icns = File.ReadAllBytes(Path.Combine(IconFolder, "Trimlands.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        // The window's icons travel inside the program.
        var carried = typeof(ProgramMain).Assembly.GetManifestResourceNames();
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256 })
            Assert.Contains($"Icon/trimlands-{size}.png", carried);
    }
}
