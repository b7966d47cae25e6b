using System.Buffers.Binary;
using Kegfire.App.Icon;
using Kegfire.App.Running;
using Kegfire.Backend.Windowing;

namespace Kegfire.App.Tests.Icon;

public class IconTests
{
    private static string ShippedIcon(int side) => Path.Combine(GameContent.DefaultDirectory(), "icons", $"kegfire-{side}.png");

    // Every shipped size is a square PNG of the size its name says, empty in the corners and solid in the middle,
    // so a desktop shows the barrel on its own background and a small size is not a blank square.
    [Fact]
    public void The_shipped_icons_are_square_transparent_pictures_of_every_size()
    {
        foreach (int side in IconRenderer.Sizes)
        {
            Assert.True(WindowIcon.Decode(File.ReadAllBytes(ShippedIcon(side)), out int decoded, out byte[]? rgba, out string? problem), problem);
            Assert.Equal(side, decoded);
            Assert.Equal(0, rgba![3]);
            Assert.Equal(0, rgba[(((side * side) - 1) * 4) + 3]);
            int centre = ((((side / 2) + (side / 8)) * side) + (side / 2)) * 4;
            Assert.True(rgba[centre + 3] == 255, $"the {side}-pixel icon is not solid at its centre");
        }
    }

    // The Windows icon file lists each Windows size once, 256 written as 0, with a PNG of that size at its offset.
    [Fact]
    public void The_windows_icon_file_holds_the_shipped_pictures()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "Kegfire.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        byte[] ico = File.ReadAllBytes(Path.Combine(folder!, "packaging", "windows", "kegfire.ico"));
        Assert.Equal((0, 1, IconRenderer.WindowsSizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (int i = 0; i < IconRenderer.WindowsSizes.Length; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + (16 * i), 16);
            int side = IconRenderer.WindowsSizes[i];
            Assert.Equal(side % 256, entry[0]);
            Assert.Equal(side % 256, entry[1]);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(File.ReadAllBytes(ShippedIcon(side)), ico.AsSpan(offset, length).ToArray());
        }
    }

    [Theory]
    [InlineData("not a png at all, just some text", "not a PNG file")]
    [InlineData("header:64x32", "the picture is 64x32; an icon is square, 1 to 512 pixels a side")]
    [InlineData("header:4096x4096", "the picture is 4096x4096; an icon is square, 1 to 512 pixels a side")]
    [InlineData("header:0x0", "the picture is 0x0; an icon is square, 1 to 512 pixels a side")]
    [InlineData("truncated", "the PNG data is damaged")]
    public void A_bad_icon_file_is_refused_with_its_reason(string kind, string reason)
    {
        byte[] good = File.ReadAllBytes(ShippedIcon(32));
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            _ when kind.StartsWith("header:", StringComparison.Ordinal) => WithSize(good, kind[7..]),
            _ => System.Text.Encoding.ASCII.GetBytes(kind),
        };

        Assert.False(WindowIcon.Decode(bytes, out _, out byte[]? rgba, out string? problem));
        Assert.Null(rgba);
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    // A content folder without icons gives a window without one and says nothing; a damaged file is named, and so is
    // an icon that is a link to a picture outside the content folder, which is not read.
    [Fact]
    public void Loading_skips_missing_files_quietly_and_names_damaged_ones_and_ones_outside_the_content()
    {
        string folder = Directory.CreateTempSubdirectory("kegfire-icon-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "icons"));
            File.WriteAllBytes(Path.Combine(folder, "icons", "damaged.png"), File.ReadAllBytes(ShippedIcon(48))[..40]);
            File.Copy(ShippedIcon(48), Path.Combine(folder, "icons", "good.png"));
            File.CreateSymbolicLink(Path.Combine(folder, "icons", "outside.png"), ShippedIcon(24));
            var notices = new List<string>();
            IReadOnlyList<(int Side, byte[] Rgba)> icons = WindowIcon.Load(folder, ["icons/missing.png", "icons/damaged.png", "icons/outside.png", "icons/good.png"], notices.Add);
            Assert.Equal(48, Assert.Single(icons).Side);
            Assert.Equal(2, notices.Count);
            Assert.StartsWith("icon: icons/damaged.png: the PNG data is damaged", notices[0], StringComparison.Ordinal);
            Assert.Equal("icon: icons/outside.png: cannot be read (path leads outside the content folder); the window keeps no icon of this size", notices[1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Over black a pixel shows colour × coverage, over white colour × coverage + (1 − coverage): solid, half-covered and
    // empty pixels come out with their colour and coverage.
    [Fact]
    public void The_matte_recovers_colour_and_coverage_from_the_two_backgrounds()
    {
        byte[] overBlack = [200, 100, 50, 255, 100, 50, 25, 255, 0, 0, 0, 255];
        byte[] overWhite = [200, 100, 50, 255, 228, 178, 153, 255, 255, 255, 255, 255];
        byte[] picture = IconMatte.Extract(overBlack, overWhite);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, picture[..4]);
        Assert.InRange(picture[7], 126, 128);
        Assert.InRange(picture[4], 199, 202);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, picture[8..]);
    }

    // Shrinking weights colour by coverage: an empty pixel's colour never tints the edge next to it, and a region's
    // coverage is the mean of what it covers.
    [Fact]
    public void Shrinking_averages_coverage_without_bleeding_empty_colour()
    {
        byte[] source =
        [
            255, 0, 0, 255, 0, 255, 0, 0,
            255, 0, 0, 255, 0, 255, 0, 0,
        ];
        byte[] one = IconMatte.Shrink(source, 2, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, one);
    }

    [Fact]
    public void Fitting_centres_a_square_round_what_is_visible()
    {
        const int side = 8;
        byte[] picture = new byte[side * side * 4];
        foreach ((int x, int y) in new[] { (5, 1), (6, 1), (5, 4), (6, 4) })
        {
            picture[(((y * side) + x) * 4) + 3] = 255;
        }

        (byte[] fitted, int fittedSide) = IconMatte.FitSquare(picture, side, 0f);
        Assert.Equal(4, fittedSide);
        // The visible block is 2 wide and 4 tall: it stands in the middle two columns of the square.
        Assert.Equal(255, fitted[(((0 * 4) + 1) * 4) + 3]);
        Assert.Equal(255, fitted[(((3 * 4) + 2) * 4) + 3]);
        Assert.Equal(0, fitted[(((0 * 4) + 0) * 4) + 3]);
        Assert.Equal(0, fitted[(((3 * 4) + 3) * 4) + 3]);
    }

    private static byte[] WithSize(byte[] png, string size)
    {
        byte[] copy = (byte[])png.Clone();
        string[] parts = size.Split('x');
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), uint.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), uint.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        return copy;
    }
}
