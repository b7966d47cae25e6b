using System.Buffers.Binary;
using Kegfire.App.Running;
using Kegfire.Backend.Rendering;

namespace Kegfire.App.Tests.Rendering;

public class FontStyleTests
{
    [Fact]
    public void The_shipped_hud_font_reads_as_bold()
    {
        byte[] font = File.ReadAllBytes(Path.Combine(GameContent.DefaultDirectory(), GameContent.HudFontPath));
        Assert.True(FontStyle.IsBold(font));
    }

    // A face is bold by its head table's bold bit or by an OS/2 weight of 600 and up; a regular face, a file cut
    // short inside its table directory and one whose table lies past its end read as not bold, without throwing.
    [Theory]
    [InlineData(0, 400, 0, false)]
    [InlineData(1, 400, 0, true)]
    [InlineData(0, 700, 0, true)]
    [InlineData(0, 599, 0, false)]
    [InlineData(1, 400, 20, false)]
    [InlineData(1, 400, -1, false)]
    public void The_style_is_read_from_head_and_os2(int macStyle, int weight, int cutTo, bool bold)
    {
        byte[] font = Font(macStyle, weight);
        if (cutTo > 0)
        {
            font = font[..cutTo];
        }
        else if (cutTo < 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), 1_000_000);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(28 + 8), 1_000_000);
        }

        Assert.Equal(bold, FontStyle.IsBold(font));
    }

    // The offset table, a directory of 'head' and 'OS/2', then the two tables (54 and 8 bytes).
    private static byte[] Font(int macStyle, int weight)
    {
        const int head = 12 + (2 * 16);
        const int os2 = head + 54;
        byte[] bytes = new byte[os2 + 8];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 2);
        "head"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 8), head);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 12), 54);
        "OS/2"u8.CopyTo(bytes.AsSpan(28));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(28 + 8), os2);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(28 + 12), 8);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(head + 44), (ushort)macStyle);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(os2 + 4), (ushort)weight);
        return bytes;
    }
}
