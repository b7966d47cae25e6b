/*
 * Damages a good font and a good PNG in one precise way per case and checks that the managed
 * readers refuse them with the expected reason. Font cases patch single fields of a cloned file,
 * finding them through Table and FirstComposite, which walk the TrueType layout; image cases start
 * from a small PNG made by TestPng. The last test writes good, damaged and missing files to a
 * temporary content folder and checks that the content checker reports the same reasons with file,
 * line and object path.
 */
using System.Buffers.Binary;
using Kegfire.Engine.Content;
using Kegfire.Tests.Shared;

namespace Kegfire.Engine.Tests.Content;

/// <summary>
/// Fonts and images are checked in managed code before a native loader sees them: raylib's font loader crashed on
/// about one damaged font in five, and its image loader trusts the file the same way.
/// </summary>
public sealed class FontAndImageFileTests : IDisposable
{
    /// <summary>
    /// Static, so the tests share one array; a test that patches bytes has to clone it first or it
    /// would spoil the font for the others.
    /// </summary>
    private static readonly byte[] _font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "fonts", "DejaVuSans-Bold.ttf"));
    private readonly string _root = Directory.CreateTempSubdirectory("kegfire-fontimage-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder made in the field initialiser
    /// belongs to one case and goes away with it.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_shipped_font_passes() => Assert.Null(FontFile.Problem(_font));

    public static TheoryData<string, string> DamagedFonts => new()
    {
        { "truncated", "the font's 'glyf' table runs past the end of the file" },
        { "cff", "a font with CFF outlines; only TrueType outlines are supported" },
        { "no metrics", "the font has 0 horizontal metrics for" },
        { "loca backwards", "lies outside the font's glyf table" },
        { "component cycle", "its components form a cycle" },
        { "component past the end", "a component names glyph 65535, past the last glyph" },
        { "cmap groups", "the font's character map groups run past its table" },
        { "tiny height", "it would be drawn larger than 1024 pixels" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_fonts_are_refused_with_the_reason(string damage, string expected)
    {
        byte[] font = (byte[])_font.Clone();
        switch (damage)
        {
            case "truncated":
                // The table directory sits at the front and survives the cut, so it still names
                // tables whose bytes are gone.
                font = font[..(font.Length / 2)];
                break;
            case "cff":
                // Only the first four bytes, the sfnt version tag, change. The outlines are still
                // TrueType, so the refusal has to come from the header alone.
                BinaryPrimitives.WriteUInt32BigEndian(font, 0x4F54544F);
                break;
            case "no metrics":
                // Offset 34 in hhea is the number of horizontal metrics, a big-endian 16-bit
                // count.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "hhea") + 34), 0);
                break;
            case "loca backwards":
                // Long offsets in this font: glyph 5 now starts after glyph 6 does.
                int loca = Table(font, "loca");
                // Entries are 4 bytes, so +20 is entry 5 and +28 is entry 7. Glyph 5 ends where
                // entry 6 points, and offsets in an intact font do not decrease, so entry 7 plus 4
                // puts its start past its end.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 20), BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 28)) + 4);
                break;
            case "component cycle":
                (int glyph, int at) = FirstComposite(font);
                // A glyph header takes 10 bytes and the first component's flags 2 more, so its
                // glyph index is at +12. Naming the composite glyph itself makes the shortest
                // possible cycle.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), (ushort)glyph);
                break;
            case "component past the end":
                // The glyph count is a 16-bit number, so the highest index a font can have is
                // 65534 and 65535 is out of range whatever the font.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(FirstComposite(font).At + 12), 0xFFFF);
                break;
            case "cmap groups":
                int cmap = Table(font, "cmap");
                for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2)); i++)
                {
                    // Encoding records are 8 bytes and start at +4; the subtable offset is the
                    // second half of a record, hence +8, and counts from the start of cmap, not of
                    // the file.
                    int subtable = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + (i * 8)));
                    if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(subtable)) == 12)
                    {
                        // In a format 12 subtable the group count is at +12. Groups take 12 bytes,
                        // so 16,777,215 of them would need about 200 MB, far beyond the table.
                        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(subtable + 12), 0xFFFFFF);
                    }
                }

                break;
            case "tiny height":
                int hhea = Table(font, "hhea");
                // Ascender 1 and descender 0 leave a line height of one font unit. Scaling that
                // unit up to a pixel size enlarges the glyphs by the same factor, which is what
                // the size limit catches.
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(hhea + 4), 1);
                BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(hhea + 6), 0);
                break;
        }

        // A substring is enough because some reasons carry glyph numbers or counts around the
        // fixed words.
        Assert.Contains(expected, FontFile.Problem(font), StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_decodes_to_rgba_rows_from_the_top()
    {
        // The last pixel has four different values and a low alpha, so swapped channels or colours
        // multiplied by alpha would show up in the comparison.
        ImageFile? image = ImageFile.Decode(TestPng.Rgba(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 8, 7, 6]), out string? problem);

        Assert.Null(problem);
        Assert.Equal((2, 2), (image!.Width, image.Height));
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 8, 7, 6], image.Pixels);
    }

    public static TheoryData<string, string> DamagedImages => new()
    {
        { "not png", "not a PNG image" },
        { "truncated", "the image is cut short (no end chunk)" },
        { "crc", "an image chunk is damaged (its CRC does not match)" },
        { "huge", "the image is 5000x1 pixels; each side must be 1 to 4096" },
        { "bad data", "the image data cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void Damaged_images_are_refused_with_the_reason(string damage, string expected)
    {
        byte[] png = TestPng.Rgba(2, 2, new byte[16]);
        switch (damage)
        {
            case "not png":
                png = "GIF89a.........."u8.ToArray();
                break;
            case "truncated":
                // The end chunk has no data, so it is exactly 12 bytes: length, type and CRC.
                // Cutting it off leaves the chunks before it whole.
                png = png[..(png.Length - 12)];
                break;
            case "crc":
                // Counting from the end, 12 bytes are the end chunk and 4 the CRC of the chunk
                // before it, so byte 20 falls in that chunk's data. The stored CRC is left alone
                // and no longer matches.
                png[^20] ^= 0x40;
                break;
            case "huge":
                // 5000 x 1 pixels at 4 bytes each need 20,000 bytes, so the pixel data fits the
                // size and only the width breaks the limit.
                png = TestPng.Rgba(5000, 1, new byte[20000]);
                break;
            case "bad data":
                png = TestPng.Rgba(2, 2, null);
                break;
        }

        Assert.Null(ImageFile.Decode(png, out string? problem));
        Assert.StartsWith(expected, problem, StringComparison.Ordinal);
    }

    // The check opens every font and image that content names, so `check` refuses what play could not use.
    [Fact]
    public void The_content_check_refuses_a_damaged_font_or_image_at_the_line_that_names_it()
    {
        Directory.CreateDirectory(Path.Combine(_root, "files"));
        // 1000 bytes still hold the table directory, so the reader sees GPOS listed and finds that
        // it ends beyond the file.
        File.WriteAllBytes(Path.Combine(_root, "files", "bad.ttf"), _font[..1000]);
        File.WriteAllBytes(Path.Combine(_root, "files", "good.ttf"), _font);
        // 40 bytes are the 8-byte signature, the 25-byte header chunk and the first 7 bytes of the
        // next chunk.
        File.WriteAllBytes(Path.Combine(_root, "files", "bad.png"), TestPng.Rgba(2, 2, new byte[16])[..40]);
        File.WriteAllText(Path.Combine(_root, "scene.json"), """{ "levels": ["l.json"] }""");
        File.WriteAllText(Path.Combine(_root, "l.json"), """
            { "name": "L", "children": [
              { "name": "A", "components": [{ "type": "Text", "FontPath": "files/bad.ttf" }] },
              { "name": "B", "components": [{ "type": "Text", "FontPath": "files/good.ttf" }] },
              { "name": "C", "components": [{ "type": "Image", "ImagePath": "files/bad.png" }] },
              { "name": "D", "components": [{ "type": "Image", "ImagePath": "files/none.png" }] }
            ] }
            """);

        // Line numbers count from the opening brace of l.json, one child per line. B names the
        // good font and gives no entry, and the check goes on after a problem, so one run lists A,
        // C and D.
        Assert.Equal(
            string.Join('\n',
                "l.json:2: L/A: Text.FontPath: 'files/bad.ttf': the font's 'GPOS' table runs past the end of the file",
                "l.json:4: L/C: Image.ImagePath: 'files/bad.png': the image is cut short (no end chunk)",
                "l.json:5: L/D: Image.ImagePath: 'files/none.png': file not found"),
            string.Join('\n', ContentChecker.Check(new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(Kegfire.Engine.UI.Text).Assembly)), _root)));
    }

    /// <summary>
    /// Returns the file offset of a table by scanning the directory: the table count is at byte 4,
    /// and 16-byte records follow from byte 12 with the tag first and the offset at +8. A missing
    /// tag throws, so a case cannot patch the wrong place.
    /// </summary>
    private static int Table(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            }
        }

        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>
    /// Finds the first glyph built from other glyphs and returns its index with the file offset of
    /// its header. The head table says whether loca entries are 4 bytes or 2.
    /// </summary>
    private static (int Glyph, int At) FirstComposite(byte[] font)
    {
        int loca = Table(font, "loca");
        int glyf = Table(font, "glyf");
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head") + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp") + 4));
        for (int g = 0; g < glyphs; g++)
        {
            // Short entries hold half the real offset, so 100 means byte 200 of glyf.
            long start = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (g * 4))) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + (g * 2))) * 2L;
            long end = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (g * 4) + 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + (g * 2) + 2)) * 2L;
            // A composite glyph has a negative contour count. Equal offsets mean an empty glyph
            // with no header of its own, where the read would hit the next glyph's data, so the
            // length is tested first.
            if (end > start && BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(glyf + (int)start)) < 0)
            {
                return (g, glyf + (int)start);
            }
        }

        throw new InvalidOperationException("no composite glyph");
    }
}
