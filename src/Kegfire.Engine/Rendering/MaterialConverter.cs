using Kegfire.Engine.Content;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Reads a <see cref="Material"/> written in content (a mesh renderer's <c>Material</c>). The short form is a colour,
/// which gives a lit material of that colour; the long form names every part:
/// <code>
/// "Material": "#A0642D"
/// "Material": { "color": "#FF8A00", "emission": "#401800", "shader": "Unlit", "floats": { "_Clip": 0 } }
/// </code>
/// Every field of the long form is optional (white, no emission, <see cref="ShaderKind.Lit"/>, no properties);
/// unknown or duplicated fields are errors at their line. Runs while the scene is being built.
/// </summary>
public sealed class MaterialConverter : IContentValueConverter
{
    /// <inheritdoc />
    public bool CanConvert(Type type) => type == typeof(Material);

    /// <inheritdoc />
    public object? Convert(ContentNode node, Type type, ContentConversion conversion)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(conversion);
        if (node.Kind == ContentNodeKind.Null)
        {
            return null;
        }

        if (node.Kind != ContentNodeKind.Map)
        {
            return new Material(ContentConversion.Color(node));
        }

        var material = new Material();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in node.Properties)
        {
            if (!seen.Add(p.Name))
            {
                throw new ContentValueException(p.Value, $"duplicated field '{p.Name}' in a material");
            }

            switch (p.Name)
            {
                case "color":
                    material.Color = ContentConversion.Color(p.Value);
                    break;
                case "emission":
                    material.Emission = ContentConversion.Color(p.Value);
                    break;
                case "shader":
                    material.Shader = conversion.Convert<ShaderKind>(p.Value);
                    break;
                case "floats":
                    ReadFloats(p.Value, material, conversion);
                    break;
                default:
                    throw new ContentValueException(p.Value, $"unknown field '{p.Name}' in a material; expected color, emission, shader or floats");
            }
        }

        return material;
    }

    private static void ReadFloats(ContentNode node, Material material, ContentConversion conversion)
    {
        if (node.Kind != ContentNodeKind.Map)
        {
            throw ContentConversion.Expected(node, "named floats { \"_Clip\": 0 }");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in node.Properties)
        {
            if (!seen.Add(p.Name))
            {
                throw new ContentValueException(p.Value, $"duplicated float '{p.Name}' in a material");
            }

            material.SetFloat(p.Name, conversion.Convert<float>(p.Value));
        }
    }
}
