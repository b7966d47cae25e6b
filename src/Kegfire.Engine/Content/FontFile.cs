/*
 * Validates font bytes in stages, each relying on what the earlier ones proved, and returns the
 * first reason for refusal or null. Problem wraps the bytes in a Reader, whose Check goes from the
 * table directory to table sizes and counts, then to glyph offsets and outlines. CheckGlyph
 * records the components and point count of each non-empty glyph, which CheckComposites needs
 * complete before it can walk the graph; the character map comes last. Sizes are compared
 * explicitly where a value is used without a read, and elsewhere an overrun throws and Problem
 * turns it into a reason.
 */
using System.Buffers.Binary;

namespace Kegfire.Engine.Content;

/// <summary>
/// Checks the structure of a TrueType font file before a native font loader sees it, since such loaders trust the
/// file and read wherever its offsets point. A file passes when its table directory and every table lie inside it;
/// the head, maxp, hhea, hmtx, loca, glyf and cmap tables are present and their counts agree; every glyph lies
/// inside the glyf table, its outline data inside the glyph and its points inside the glyph's box; composite glyphs
/// name existing glyphs, nest at most <see cref="MaxComponentDepth"/> deep without a cycle and use offsets (not point
/// matching); the Unicode character map a loader picks has a supported format whose arrays lie inside the table; and
/// no glyph drawn at <see cref="RasterPixels"/> pixels is wider or taller than <see cref="MaxGlyphPixels"/>. Fonts with
/// CFF outlines and font collections are refused: the game draws TrueType outlines only.
/// </summary>
public static class FontFile
{
    /// <summary>The pixel height the game rasterises its fonts at.</summary>
    public const int RasterPixels = 96;

    /// <summary>Largest accepted glyph bitmap side, in pixels at <see cref="RasterPixels"/>.</summary>
    public const int MaxGlyphPixels = 1024;

    /// <summary>Deepest accepted nesting of composite glyphs.</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>Most points a composite glyph may gather from its components.</summary>
    public const int MaxCompositePoints = 65_536;

    /// <summary>
    /// Bounds the directory loop: at the limit the directory takes 12 + 256 * 16 = 4108 bytes.
    /// </summary>
    private const int MaxTables = 256;

    /// <summary>Null when <paramref name="font"/> (the bytes of a .ttf file) is a TrueType font that is safe to load, else the one-line reason.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        // Glyph and character map reads work on slices cut to their own glyph or table, so running
        // into a neighbour's bytes throws just as running off the file does.
        try
        {
            return new Reader(font).Check();
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Every read goes through a bounds-checked slice; one past the end means the structure lied.
            return "the font's tables point past the end of the file";
        }
    }

    /// <summary>
    /// A ref struct because it holds a span. U16, S16 and U32 take offsets from the start of the
    /// file, while the glyph and character map methods use offsets within the slice they are given.
    /// </summary>
    private readonly ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public string? Check()
        {
            // The header is 12 bytes, so the signature and the table count can be read after this.
            if (_data.Length < 12)
            {
                return "not a TrueType font (the file is too short)";
            }

            uint version = U32(0);
            if (version == 0x4F54544F)
            {
                return "a font with CFF outlines; only TrueType outlines are supported";
            }

            if (version == 0x74746366)
            {
                return "a font collection; give a single .ttf font";
            }

            if (version != 0x00010000 && version != 0x74727565)
            {
                return "not a TrueType font (unknown signature)";
            }

            int tables = U16(4);
            if (tables == 0 || tables > MaxTables)
            {
                return $"the font lists {tables} tables";
            }

            // Covers all 16-byte records at once, so the loop below cannot run off the file; 10
            // tables need 172 bytes. The cap on the table count keeps the product small.
            if (12 + (tables * 16) > _data.Length)
            {
                return "the font's table directory runs past the end of the file";
            }

            var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + (i * 16);
                string tag = System.Text.Encoding.ASCII.GetString(_data.Slice(record, 4));
                // Held as long because two 32-bit values can add up past the range of uint. Once
                // the sum is known to fit the file, both casts to int below are lossless.
                long offset = U32(record + 8);
                long length = U32(record + 12);
                if (offset + length > _data.Length)
                {
                    return $"the font's '{tag}' table runs past the end of the file";
                }

                // A loader takes the first table of a tag, so the first one is the one checked.
                found.TryAdd(tag, ((int)offset, (int)length));
            }

            foreach (string required in (string[])["head", "maxp", "hhea", "hmtx", "loca", "glyf", "cmap"])
            {
                if (!found.ContainsKey(required))
                {
                    // Tags are four characters long, hence the trailing space in "CFF ". Such a
                    // font gets the clearer message instead of a missing table.
                    return required == "glyf" && found.ContainsKey("CFF ")
                        ? "a font with CFF outlines; only TrueType outlines are supported"
                        : $"the font has no '{required}' table";
                }
            }

            (int head, int headLength) = found["head"];
            (int maxp, int maxpLength) = found["maxp"];
            (int hhea, int hheaLength) = found["hhea"];
            (int hmtx, int hmtxLength) = found["hmtx"];
            (int loca, int locaLength) = found["loca"];
            (int glyf, int glyfLength) = found["glyf"];
            (int cmap, int cmapLength) = found["cmap"];
            // These minimums cover the fixed fields read below, the furthest being head + 50, maxp
            // + 4 and hhea + 34, each two bytes wide. U16 and S16 are bounded by the file and not
            // by the table, so without this check they could read a neighbouring table.
            if (headLength < 54 || maxpLength < 6 || hheaLength < 36)
            {
                return "the font's head, maxp or hhea table is too short";
            }

            int unitsPerEm = U16(head + 18);
            if (unitsPerEm is < 16 or > 16384)
            {
                return $"the font's units per em ({unitsPerEm}) lie outside 16 to 16384";
            }

            // Format 0 stores glyph offsets as two-byte halves of the real value, format 1 as full
            // four-byte values.
            int locFormat = S16(head + 50);
            if (locFormat is not 0 and not 1)
            {
                return $"the font's glyph location format is {locFormat}, not 0 or 1";
            }

            int glyphs = U16(maxp + 4);
            if (glyphs == 0)
            {
                return "the font has no glyphs";
            }

            int longMetrics = U16(hhea + 34);
            if (longMetrics == 0 || longMetrics > glyphs)
            {
                return $"the font has {longMetrics} horizontal metrics for {glyphs} glyphs";
            }

            // The first longMetrics glyphs take four bytes each and the remaining ones two. With 3
            // metrics for 5 glyphs the table needs 12 + 4 = 16 bytes.
            if (hmtxLength < (4L * longMetrics) + (2L * (glyphs - longMetrics)))
            {
                return "the font's hmtx table is shorter than its glyph count needs";
            }

            // The descent is normally negative, so subtracting it adds: 1900 - (-500) = 2400
            // units. The result must be positive because the pixel scale divides by it.
            int height = S16(hhea + 4) - S16(hhea + 6);
            if (height <= 0)
            {
                return "the font's ascent is not above its descent";
            }

            int entry = locFormat == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, since a glyph ends where the next
            // entry starts.
            if (locaLength < (long)(glyphs + 1) * entry)
            {
                return "the font's loca table is shorter than its glyph count needs";
            }

            var starts = new int[glyphs + 1];
            for (int g = 0; g <= glyphs; g++)
            {
                // Offsets must not decrease, so that no glyph gets a negative length, and must not
                // pass the end of glyf, which also makes the cast to int lossless. Entry g is the
                // end of glyph g - 1, which is why the message names that one.
                long at = locFormat == 0 ? U16(loca + (g * 2)) * 2L : U32(loca + (g * 4));
                if (at > glyfLength || (g > 0 && at < starts[g - 1]))
                {
                    return $"glyph {Math.Max(0, g - 1)} lies outside the font's glyf table";
                }

                starts[g] = (int)at;
            }

            // Pixels per font unit, taken from ascent minus descent and not from the units per em.
            // A height of 2400 gives 0.04, so a box 30000 units wide would come to 1200 pixels and
            // be refused.
            double scale = (double)RasterPixels / height;
            var components = new List<int>[glyphs];
            var points = new int[glyphs];
            for (int g = 0; g < glyphs; g++)
            {
                int length = starts[g + 1] - starts[g];
                // An empty glyph, such as a space, has no header to check. Its component list
                // stays null and its point count 0, and CheckComposites accounts for both.
                if (length == 0)
                {
                    continue;
                }

                string? problem = CheckGlyph(glyf + starts[g], length, glyphs, scale, out components[g], out points[g]);
                if (problem is not null)
                {
                    return $"glyph {g}: {problem}";
                }
            }

            // Runs after the loop because a component may name a glyph with a higher index, whose
            // own list has to be filled in first.
            return CheckComposites(components, points) ?? CheckCharacterMap(cmap, cmapLength);
        }

        /// <summary>
        /// Checks the ten-byte header, which holds the contour count and the box, then hands over
        /// by glyph type. For a composite the point count stays 0 here, and CheckComposites adds up
        /// what its components bring.
        /// </summary>
        private string? CheckGlyph(int at, int length, int glyphs, double scale, out List<int> components, out int points)
        {
            components = [];
            points = 0;
            if (length < 10)
            {
                return "its header is cut short";
            }

            ReadOnlySpan<byte> glyph = _data.Slice(at, length);
            int contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
            int xMin = BinaryPrimitives.ReadInt16BigEndian(glyph[2..]);
            int yMin = BinaryPrimitives.ReadInt16BigEndian(glyph[4..]);
            int xMax = BinaryPrimitives.ReadInt16BigEndian(glyph[6..]);
            int yMax = BinaryPrimitives.ReadInt16BigEndian(glyph[8..]);
            if (xMin > xMax || yMin > yMax)
            {
                return "its box is inside out";
            }

            if (((xMax - xMin) * scale) > MaxGlyphPixels || ((yMax - yMin) * scale) > MaxGlyphPixels)
            {
                return $"it would be drawn larger than {MaxGlyphPixels} pixels";
            }

            // A negative contour count marks a composite glyph.
            return contours >= 0
                ? CheckSimpleGlyph(glyph, contours, (xMin, yMin, xMax, yMax), out points)
                : CheckCompositeGlyph(glyph, glyphs, components);
        }

        /// <summary>
        /// Decodes the outline in stored order: contour end points, instruction length,
        /// instructions, flags, x deltas, y deltas. Each part's position follows from the sizes of
        /// those before it, so none can be skipped without working out its length.
        /// </summary>
        private static string? CheckSimpleGlyph(ReadOnlySpan<byte> glyph, int contours, (int XMin, int YMin, int XMax, int YMax) box, out int points)
        {
            points = 0;
            if (contours == 0)
            {
                return null;
            }

            int p = 10;
            // Starting at -1 lets the first contour end at point 0. Equal end points pass; just a
            // decrease is refused.
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(glyph[(p + (c * 2))..]);
                if (end < last)
                {
                    return "its contours' end points go backwards";
                }

                last = end;
            }

            // End points are indices, so ends of 3 and 7 mean 8 points. Being 16-bit, they cap the
            // count at 65,536 and with it the arrays allocated below.
            points = last + 1;
            p += contours * 2;
            int instructions = BinaryPrimitives.ReadUInt16BigEndian(glyph[p..]);
            // The instructions are stepped over unread. If their length overshoots the glyph, the
            // first flag read throws, and there is at least one flag since points is at least 1
            // here.
            p += 2 + instructions;

            // Flags, with their repeat counts, then the x and the y coordinates, each one or two bytes or none.
            byte[] flags = new byte[points];
            for (int i = 0; i < points;)
            {
                byte flag = glyph[p++];
                // Bit 8 says that the next byte counts further copies, so a count of 3 yields four
                // flags. The test on i in the loop drops copies beyond the last point, which would
                // overrun the array.
                int repeat = (flag & 8) != 0 ? glyph[p++] : 0;
                for (int r = 0; r <= repeat && i < points; r++)
                {
                    flags[i++] = flag;
                }
            }

            int x = 0;
            int y = 0;
            // The file stores all x deltas before the first y delta, so the x positions are kept
            // until each point's y is known and the pair can be tested against the box. The sums
            // fit an int even for 65,536 points with the largest 16-bit steps.
            var xs = new int[points];
            for (int i = 0; i < points; i++)
            {
                x += Delta(glyph, ref p, flags[i], 2, 16);
                xs[i] = x;
            }

            for (int i = 0; i < points; i++)
            {
                y += Delta(glyph, ref p, flags[i], 4, 32);
                if (xs[i] < box.XMin || xs[i] > box.XMax || y < box.YMin || y > box.YMax)
                {
                    return "a point lies outside its box";
                }
            }

            return null;
        }

        /// <summary>
        /// Reads one coordinate step and moves p past it by one, zero or two bytes. For x the bits
        /// are 2 and 16: flag 18 with byte 5 gives +5, flag 2 with byte 5 gives -5, flag 16 gives 0
        /// with nothing read, and flag 0 reads a signed 16-bit value. For y the same rules apply
        /// with bits 4 and 32.
        /// </summary>
        private static int Delta(ReadOnlySpan<byte> glyph, ref int p, byte flag, int shortBit, int sameBit)
        {
            if ((flag & shortBit) != 0)
            {
                int value = glyph[p++];
                return (flag & sameBit) != 0 ? value : -value;
            }

            if ((flag & sameBit) != 0)
            {
                return 0;
            }

            int delta = BinaryPrimitives.ReadInt16BigEndian(glyph[p..]);
            p += 2;
            return delta;
        }

        /// <summary>
        /// Walks the component records that follow the header and collects the glyph indices they
        /// name. Each record takes at least six bytes, so the loop ends at the last record, at a
        /// refusal or at the glyph's end.
        /// </summary>
        private static string? CheckCompositeGlyph(ReadOnlySpan<byte> glyph, int glyphs, List<int> components)
        {
            int p = 10;
            while (true)
            {
                int flags = BinaryPrimitives.ReadUInt16BigEndian(glyph[p..]);
                int index = BinaryPrimitives.ReadUInt16BigEndian(glyph[(p + 2)..]);
                p += 4;
                // CheckComposites uses these indices on its arrays without a test of its own, so
                // they must be in range here.
                if (index >= glyphs)
                {
                    return $"a component names glyph {index}, past the last glyph";
                }

                if ((flags & 2) == 0)
                {
                    return "a component is placed by matching points, which is not supported";
                }

                // Bit 1 makes the two offsets 16-bit rather than 8-bit.
                p += (flags & 1) != 0 ? 4 : 2;
                // An optional transform follows: one scale (2 bytes), separate x and y scales (4)
                // or a 2 by 2 matrix (8), the first bit set in that order deciding. Flags 0x23
                // mean 4 + 4 + 0 bytes, taking p from 10 to 18, with another record after it.
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                // The offsets and transform are skipped without being read, so no exception would
                // reveal an overrun of the last record.
                if (p > glyph.Length)
                {
                    return "a component runs past the glyph's end";
                }

                components.Add(index);
                if ((flags & 0x20) == 0)
                {
                    return null;
                }
            }
        }

        // Walks the component graph without recursion: a cycle or a chain deeper than the limit is refused, and the
        // points a composite gathers are counted so that a fan of components cannot blow up a loader's memory.
        private static string? CheckComposites(List<int>[] components, int[] points)
        {
            // Depth is the longest chain of components below a glyph, 0 for a simple one, and
            // total is its points with those of its components. State is 0 for not visited, 1 for
            // on the stack and 2 for finished, when depth and total are final.
            var depth = new int[components.Length];
            var total = new long[components.Length];
            var state = new byte[components.Length];
            var stack = new Stack<(int Glyph, int Next)>();
            for (int root = 0; root < components.Length; root++)
            {
                if (state[root] != 0)
                {
                    continue;
                }

                stack.Push((root, 0));
                state[root] = 1;
                while (stack.Count > 0)
                {
                    (int g, int next) = stack.Pop();
                    List<int>? parts = components[g];
                    if (parts is not null && next < parts.Count)
                    {
                        // Put back with the following index before going down, so the walk resumes
                        // at the next component once this one is finished.
                        stack.Push((g, next + 1));
                        int part = parts[next];
                        // State 1 means the part is still on the stack, so it is g itself or a
                        // glyph above it.
                        if (state[part] == 1)
                        {
                            return $"glyph {g}: its components form a cycle";
                        }

                        if (state[part] == 0)
                        {
                            // The stack holds the chain from the root down to g, so its count
                            // limits how far down the walk goes.
                            if (stack.Count >= MaxComponentDepth)
                            {
                                return $"glyph {g}: components nest deeper than {MaxComponentDepth}";
                            }

                            state[part] = 1;
                            stack.Push((part, 0));
                        }

                        continue;
                    }

                    // Reached when every component of g is finished, so their depths and totals
                    // can be used. A part named twice is added twice: 100 points used two times
                    // count as 200.
                    state[g] = 2;
                    total[g] = points[g];
                    if (parts is not null)
                    {
                        foreach (int part in parts)
                        {
                            depth[g] = Math.Max(depth[g], depth[part] + 1);
                            total[g] += total[part];
                        }
                    }

                    // Catches long chains the stack test misses because their lower end was
                    // finished earlier and is not walked again. A part of depth 6 below three
                    // nested glyphs gives the topmost a depth of 9 with just three entries on the
                    // stack.
                    if (depth[g] > MaxComponentDepth)
                    {
                        return $"glyph {g}: components nest deeper than {MaxComponentDepth}";
                    }

                    if (total[g] > MaxCompositePoints)
                    {
                        return $"glyph {g}: its components gather more than {MaxCompositePoints} points";
                    }
                }
            }

            return null;
        }

        /// <summary>
        /// Goes through the 8-byte records after the 4-byte table header and picks the map to
        /// check. Offsets in the records count from the start of the cmap table.
        /// </summary>
        private string? CheckCharacterMap(int cmap, int cmapLength)
        {
            ReadOnlySpan<byte> table = _data.Slice(cmap, cmapLength);
            int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
            int chosen = -1;
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> record = table.Slice(4 + (i * 8), 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);

                // The last Unicode map listed is the one a loader keeps.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    // Leaves room for the format number at the offset. The sum is a long, so a
                    // huge offset cannot wrap, and the cast below is lossless.
                    if (offset + 4 > cmapLength)
                    {
                        return "the font's character map points past its table";
                    }

                    chosen = (int)offset;
                }
            }

            // The slice runs to the end of the cmap table, and the sizes in CheckSubtable are
            // measured against that, not against the length the map states for itself.
            return chosen < 0 ? "the font has no Unicode character map" : CheckSubtable(table[chosen..]);
        }

        private static string? CheckSubtable(ReadOnlySpan<byte> map)
        {
            int format = BinaryPrimitives.ReadUInt16BigEndian(map);
            switch (format)
            {
                case 0:
                    // Six header bytes and 256 one-byte entries.
                    return map.Length >= 262 ? null : "the font's character map is cut short";
                case 4:
                    int segX2 = BinaryPrimitives.ReadUInt16BigEndian(map[6..]);
                    int segments = segX2 / 2;
                    // The header takes 14 bytes, then come four arrays of segX2 bytes each with 2
                    // bytes of padding after the first. Three segments make segX2 6 and need 16 +
                    // 24 = 40 bytes.
                    if (segments == 0 || (segX2 & 1) != 0 || 16 + (4 * segX2) > map.Length)
                    {
                        return "the font's character map segments run past its table";
                    }

                    // The rounded-down base-2 logarithm of the segment count, from which the three
                    // stored binary search fields follow. Five segments give log 2, so the fields
                    // must be 8, 2 and 10 - 8 = 2. Zero segments were refused above, so the
                    // logarithm exists.
                    int log = 31 - int.LeadingZeroCount(segments);
                    if (BinaryPrimitives.ReadUInt16BigEndian(map[8..]) != 2 << log
                        || BinaryPrimitives.ReadUInt16BigEndian(map[10..]) != log
                        || BinaryPrimitives.ReadUInt16BigEndian(map[12..]) != segX2 - (2 << log))
                    {
                        return "the font's character map search fields disagree with its segment count";
                    }

                    for (int s = 0; s < segments; s++)
                    {
                        int end = BinaryPrimitives.ReadUInt16BigEndian(map[(14 + (2 * s))..]);
                        int start = BinaryPrimitives.ReadUInt16BigEndian(map[(16 + segX2 + (2 * s))..]);
                        // The range offsets are the fourth array, after the ends, the padding, the
                        // starts and the deltas.
                        int rangeAt = 16 + (3 * segX2) + (2 * s);
                        int range = BinaryPrimitives.ReadUInt16BigEndian(map[rangeAt..]);
                        if (start > end)
                        {
                            return "a character map segment ends before it starts";
                        }

                        // A non-zero range is a byte distance from its own position to the glyph
                        // index of the segment's first character, so the last character's two
                        // bytes must fit too. With rangeAt 40, range 8 and characters 65 to 90,
                        // the map needs 40 + 8 + 50 + 2 = 100 bytes. A zero range uses no index
                        // array.
                        if (range != 0 && rangeAt + range + (2L * (end - start)) + 2 > map.Length)
                        {
                            return "a character map segment points past its table";
                        }
                    }

                    return null;
                case 6:
                    int entries = BinaryPrimitives.ReadUInt16BigEndian(map[8..]);
                    // A ten-byte header and two bytes per entry, so 95 entries need 200 bytes.
                    return 10 + (2 * entries) <= map.Length ? null : "the font's character map is cut short";
                case 12 or 13:
                    if (map.Length < 16)
                    {
                        return "the font's character map is cut short";
                    }

                    // A long, because twelve times a 32-bit count can exceed an int and would wrap
                    // to a small size that passes.
                    long groups = BinaryPrimitives.ReadUInt32BigEndian(map[12..]);
                    return 16 + (12 * groups) <= map.Length ? null : "the font's character map groups run past its table";
                default:
                    return $"the font's character map has format {format}, which is not supported";
            }
        }

        /// <summary>
        /// These helpers read big-endian values, the byte order of TrueType files, and throw when
        /// the value does not fit in the file. The 16-bit ones return int, so callers can multiply
        /// and subtract without wrapping at 16 bits.
        /// </summary>
        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data[at..]);

        private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data[at..]);

        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data[at..]);
    }
}
