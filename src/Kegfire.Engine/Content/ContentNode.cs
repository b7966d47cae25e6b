using System.Globalization;

namespace Kegfire.Engine.Content;

/// <summary>
/// A JSON value read from a content file, immutable, with the file and line it came from. Objects keep every
/// property in the written order, duplicates included, so the loader can report a duplicated field.
/// Value converters (<see cref="IContentValueConverter"/>) read these.
/// </summary>
public sealed class ContentNode
{
    private static readonly ContentProperty[] _noProperties = [];
    private static readonly ContentNode[] _noItems = [];
    private readonly string? _text;
    private readonly double _number;
    private readonly long _integer;
    private readonly bool _isInteger;
    private readonly bool _bool;

    private ContentNode(ContentNodeKind kind, string file, int line, string? text = null, double number = 0, long integer = 0, bool isInteger = false, bool boolean = false)
    {
        Kind = kind;
        File = file;
        Line = line;
        _text = text;
        _number = number;
        _integer = integer;
        _isInteger = isInteger;
        _bool = boolean;
        Properties = _noProperties;
        Items = _noItems;
    }

    /// <summary>The kind of value.</summary>
    public ContentNodeKind Kind { get; }

    /// <summary>The content file (relative to the content folder, forward slashes).</summary>
    public string File { get; }

    /// <summary>The 1-based line on which the value starts.</summary>
    public int Line { get; }

    /// <summary>The properties of an object in written order (empty for other kinds).</summary>
    public IReadOnlyList<ContentProperty> Properties { get; private init; }

    /// <summary>The items of an array (empty for other kinds).</summary>
    public IReadOnlyList<ContentNode> Items { get; private init; }

    /// <summary>The text of a string (null for other kinds).</summary>
    public string? StringValue => Kind == ContentNodeKind.Text ? _text : null;

    /// <summary>The value of a number as a double (0 for other kinds; NaN for a number too large for a double).</summary>
    public double NumberValue => _number;

    /// <summary>The value of a <see cref="ContentNodeKind.Bool"/>.</summary>
    public bool BoolValue => _bool;

    /// <summary>True for a number written without fraction or exponent that fits a 64-bit integer.</summary>
    public bool IsInteger => Kind == ContentNodeKind.Number && _isInteger;

    /// <summary>The value of an integer number (see <see cref="IsInteger"/>).</summary>
    public long IntegerValue => _integer;

    /// <summary>A short name of the kind for messages: "an object", "a number"...</summary>
    public string KindName => DescribeKind(Kind);

    /// <summary>The first property named <paramref name="name"/> (ordinal), or null.</summary>
    public ContentNode? Get(string name)
    {
        // By index: a foreach over the read-only list would box its enumerator at every look-up, and converters look
        // fields up for every value they read in every build.
        IReadOnlyList<ContentProperty> properties = Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            if (properties[i].Name == name)
            {
                return properties[i].Value;
            }
        }

        return null;
    }

    /// <summary>"an object", "an array", "a string", "a number", "a bool" or "null".</summary>
    public static string DescribeKind(ContentNodeKind kind) => kind switch
    {
        ContentNodeKind.Map => "an object",
        ContentNodeKind.Array => "an array",
        ContentNodeKind.Text => "a string",
        ContentNodeKind.Number => "a number",
        ContentNodeKind.Bool => "a bool",
        _ => "null",
    };

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        ContentNodeKind.Text => _text!,
        ContentNodeKind.Number => _text ?? (_isInteger ? _integer.ToString(CultureInfo.InvariantCulture) : _number.ToString("R", CultureInfo.InvariantCulture)),
        ContentNodeKind.Bool => _bool ? "true" : "false",
        _ => KindName,
    };

    internal static ContentNode String(string file, int line, string text) => new(ContentNodeKind.Text, file, line, text);

    internal static ContentNode Number(string file, int line, double number, long integer, bool isInteger) =>
        new(ContentNodeKind.Number, file, line, number: number, integer: integer, isInteger: isInteger);

    /// <summary>A number too large for a double, kept with its written text; its value is NaN.</summary>
    internal static ContentNode OutOfRangeNumber(string file, int line, string written) =>
        new(ContentNodeKind.Number, file, line, text: written, number: double.NaN);

    /// <summary>True for a number too large for any numeric field (see <see cref="OutOfRangeNumber"/>).</summary>
    internal bool IsOutOfRange => Kind == ContentNodeKind.Number && double.IsNaN(_number);

    internal static ContentNode Bool(string file, int line, bool value) => new(ContentNodeKind.Bool, file, line, boolean: value);

    internal static ContentNode Null(string file, int line) => new(ContentNodeKind.Null, file, line);

    /// <summary>Number of nodes in this value, itself included: a bound on the work and memory of converting it.</summary>
    internal long Size { get; private init; } = 1;

    internal static ContentNode Object(string file, int line, ContentProperty[] properties)
    {
        long size = 1;
        foreach (ContentProperty p in properties)
        {
            size += p.Value.Size;
        }

        return new(ContentNodeKind.Map, file, line) { Properties = properties, Size = size };
    }

    internal static ContentNode Array(string file, int line, ContentNode[] items)
    {
        long size = 1;
        foreach (ContentNode item in items)
        {
            size += item.Size;
        }

        return new(ContentNodeKind.Array, file, line) { Items = items, Size = size };
    }
}
