/*
 * Parsing is one forward pass: Parse strips a byte order mark, turns away blank input, indexes
 * where lines begin, then lets ReadValue recurse over a Utf8JsonReader to build the tree. Failures
 * arrive two ways: the reader throws for bad syntax or text, while too much nesting is stored in
 * ParseState.Error and unwound through null returns. Either way Parse adds one error to the
 * caller's list and returns null, so no partial tree gets out.
 */
using System.Text;
using System.Text.Json;

namespace Kegfire.Engine.Content;

/// <summary>
/// Turns the bytes of a content file into a <see cref="ContentNode"/> tree with line numbers. Comments and trailing
/// commas are accepted; duplicated property names are kept for the loader to report. Syntax errors and excessive
/// nesting become one content error each.
/// </summary>
internal static class ContentJsonReader
{
    public static ContentNode? Parse(string file, ReadOnlySpan<byte> bytes, int maxDepth, List<ContentError> errors)
    {
        // Utf8JsonReader rejects a byte order mark, so it is cut off here. This comes before
        // LineStarts, because the reader's token offsets and the line table must count from the
        // same first byte.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            errors.Add(new ContentError(file, 1, "", "", "malformed JSON: the file is empty"));
            return null;
        }

        int[] lineStarts = LineStarts(bytes);
        // The reader's own limit sits two above maxDepth so that the check in ReadValue trips
        // first and gives its clearer message with the line of the bracket.
        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = maxDepth + 2,
        };
        var reader = new Utf8JsonReader(bytes, options);
        var state = new ParseState(file, lineStarts, maxDepth);
        try
        {
            reader.Read();
            ContentNode? root = ReadValue(ref reader, state);
            // Must be tested before the loop below: after a depth error the reader stands in the
            // middle of the document, and reading on could throw and replace that error.
            if (state.Error is not null)
            {
                errors.Add(state.Error);
                return null;
            }

            // A second top-level value (or garbage after the first) makes the reader throw here.
            while (reader.Read())
            {
            }

            return root;
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero, content errors from one.
            int line = (int)(ex.LineNumber ?? 0) + 1;
            errors.Add(new ContentError(file, line, "", "", "malformed JSON: " + TrimReaderMessage(ex.Message)));
            return null;
        }
        catch (InvalidOperationException)
        {
            // Raised when a string holds bytes that are not valid UTF-8.
            errors.Add(new ContentError(file, state.LineOf(reader.TokenStartIndex), "", "", "malformed JSON: a string is not valid UTF-8 text"));
            return null;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, which is the
    /// closing bracket for a container. Null means only that state.Error was set; a JSON null gives
    /// a node, so callers can stop at the first null.
    /// </summary>
    private static ContentNode? ReadValue(ref Utf8JsonReader reader, ParseState state)
    {
        int line = state.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    // CurrentDepth is 0 at the outermost bracket. With a maximum of 64, the 64th
                    // nested container has depth 63 and passes, and the 65th has depth 64 and is
                    // refused.
                    if (reader.CurrentDepth >= state.MaxDepth)
                    {
                        state.Error = new ContentError(state.File, line, "", "", $"nesting deeper than {state.MaxDepth} levels");
                        return null;
                    }

                    var properties = new List<ContentProperty>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        // Taken before moving on to the value, which may start on a later line
                        // than its name.
                        int nameLine = state.LineOf(reader.TokenStartIndex);
                        string name = reader.GetString()!;
                        reader.Read();
                        ContentNode? value = ReadValue(ref reader, state);
                        if (value is null)
                        {
                            return null;
                        }

                        properties.Add(new ContentProperty(name, nameLine, value));
                    }

                    return ContentNode.Object(state.File, line, [.. properties]);
                }

            case JsonTokenType.StartArray:
                {
                    if (reader.CurrentDepth >= state.MaxDepth)
                    {
                        state.Error = new ContentError(state.File, line, "", "", $"nesting deeper than {state.MaxDepth} levels");
                        return null;
                    }

                    var items = new List<ContentNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        ContentNode? value = ReadValue(ref reader, state);
                        if (value is null)
                        {
                            return null;
                        }

                        items.Add(value);
                    }

                    return ContentNode.Array(state.File, line, [.. items]);
                }

            case JsonTokenType.String:
                return ContentNode.String(state.File, line, reader.GetString()!);

            case JsonTokenType.Number:
                {
                    // Whole numbers keep their exact long beside the double, which cannot hold
                    // every long above 2^53. Text such as 1.0 or 1e3 is not read as an integer, so
                    // isInteger is false there.
                    bool isInteger = reader.TryGetInt64(out long integer);
                    if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                    {
                        // Kept as a number beyond every range, so the conversion names the object and field it was
                        // written for, and the rest of the file is still checked.
                        string written = Encoding.UTF8.GetString(reader.ValueSpan);
                        return ContentNode.OutOfRangeNumber(state.File, line, written);
                    }

                    return ContentNode.Number(state.File, line, number, integer, isInteger);
                }

            case JsonTokenType.True:
                return ContentNode.Bool(state.File, line, true);
            case JsonTokenType.False:
                return ContentNode.Bool(state.File, line, false);
            default:
                return ContentNode.Null(state.File, line);
        }
    }

    /// <summary>
    /// Cuts the position that the reader appends to its message, since its zero-based line would
    /// contradict the one reported.
    /// </summary>
    private static string TrimReaderMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        string text = cut >= 0 ? message[..cut] : message;
        return text.TrimEnd();
    }

    /// <summary>
    /// Gives the offset of each line's first byte in ascending order, as the binary search in
    /// LineOf needs. For "a\nb" the result is 0, 2.
    /// </summary>
    private static int[] LineStarts(ReadOnlySpan<byte> bytes)
    {
        var starts = new List<int> { 0 };
        int index = 0;
        while (true)
        {
            int next = bytes[index..].IndexOf((byte)'\n');
            if (next < 0)
            {
                break;
            }

            index += next + 1;
            starts.Add(index);
        }

        return [.. starts];
    }

    private sealed class ParseState(string file, int[] lineStarts, int maxDepth)
    {
        public string File { get; } = file;

        public int MaxDepth { get; } = maxDepth;

        public ContentError? Error { get; set; }

        public int LineOf(long byteIndex)
        {
            int i = Array.BinarySearch(lineStarts, (int)Math.Min(byteIndex, int.MaxValue));
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    /// <summary>UTF-8 without byte order mark, for tests and in-memory sources.</summary>
    public static byte[] Encode(string text) => Encoding.UTF8.GetBytes(text);
}
