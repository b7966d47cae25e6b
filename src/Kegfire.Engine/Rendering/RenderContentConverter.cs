using Kegfire.Engine.Content;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Reads materials and gradients written in content. Unknown fields are errors at their line.
/// </summary>
/// <remarks>
/// <para>A material is a colour on its own (<c>"#9DBF6B"</c>, a lit material) or a map:
/// <c>{ "color": "#2A2622", "shader": "Dissolve", "emission": "#100C08", "floats": { "_Clip": 0 } }</c>, with the
/// shaders of <see cref="ShaderKind"/>. Every renderer that names the same material text gets its own copy.</para>
/// <para>A gradient is a list of colours spread evenly from 0 to 1 (<c>[ "#FF8A00", "#FFD23F" ]</c>, alpha from the
/// colours) or a map: <c>{ "colors": [ ["#FF8A00", 0], ["#FFD23F", 1] ], "alphas": [ [1, 0], [0, 1] ],
/// "mode": "Blend" }</c>.</para>
/// </remarks>
public sealed class RenderContentConverter : IContentValueConverter
{
    private static readonly string[] _materialFields = ["color", "shader", "emission", "floats"];
    private static readonly string[] _gradientFields = ["colors", "alphas", "mode"];

    /// <inheritdoc />
    public bool CanConvert(Type type) => type == typeof(Material) || type == typeof(Gradient);

    /// <inheritdoc />
    public object? Convert(ContentNode node, Type type, ContentConversion conversion)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(conversion);
        if (node.Kind == ContentNodeKind.Null)
        {
            return null;
        }

        return type == typeof(Material) ? ReadMaterial(node, conversion) : ReadGradient(node, conversion);
    }

    private static Material ReadMaterial(ContentNode node, ContentConversion conversion)
    {
        if (node.Kind == ContentNodeKind.Text)
        {
            return new Material(conversion.Convert<ColorF>(node));
        }

        RequireFields(node, "a material { color, shader, emission, floats }", _materialFields);
        var material = new Material(
            node.Get("color") is { } c ? conversion.Convert<ColorF>(c) : ColorF.White,
            node.Get("shader") is { } s ? conversion.Convert<ShaderKind>(s) : ShaderKind.Lit);
        if (node.Get("emission") is { } e)
        {
            material.Emission = conversion.Convert<ColorF>(e);
        }

        if (node.Get("floats") is { } floats)
        {
            if (floats.Kind != ContentNodeKind.Map)
            {
                throw ContentConversion.Expected(floats, "a map of named numbers");
            }

            IReadOnlyList<ContentProperty> properties = floats.Properties;
            for (int i = 0; i < properties.Count; i++)
            {
                material.SetFloat(properties[i].Name, conversion.Convert<float>(properties[i].Value));
            }
        }

        return material;
    }

    private static Gradient ReadGradient(ContentNode node, ContentConversion conversion)
    {
        if (node.Kind == ContentNodeKind.Array)
        {
            IReadOnlyList<ContentNode> items = ContentConversion.Items(node);
            var colors = new List<GradientColorKey>();
            var alphas = new List<GradientAlphaKey>();
            for (int i = 0; i < items.Count; i++)
            {
                ColorF color = conversion.Convert<ColorF>(items[i]);
                float t = items.Count == 1 ? 0f : i / (float)(items.Count - 1);
                colors.Add(new GradientColorKey(color, t));
                alphas.Add(new GradientAlphaKey(color.A, t));
            }

            return new Gradient(colors, alphas);
        }

        RequireFields(node, "a gradient { colors, alphas, mode }", _gradientFields);
        var colorKeys = new List<GradientColorKey>();
        var alphaKeys = new List<GradientAlphaKey>();
        if (node.Get("colors") is { } colorList)
        {
            foreach (ContentNode key in ContentConversion.Items(colorList))
            {
                IReadOnlyList<ContentNode> pair = Pair(key, "[colour, time]");
                colorKeys.Add(new GradientColorKey(conversion.Convert<ColorF>(pair[0]), Time(pair[1], conversion)));
            }
        }

        if (node.Get("alphas") is { } alphaList)
        {
            foreach (ContentNode key in ContentConversion.Items(alphaList))
            {
                IReadOnlyList<ContentNode> pair = Pair(key, "[alpha, time]");
                alphaKeys.Add(new GradientAlphaKey(conversion.Convert<float>(pair[0]), Time(pair[1], conversion)));
            }
        }

        var gradient = new Gradient(colorKeys, alphaKeys);
        if (node.Get("mode") is { } mode)
        {
            gradient.Mode = conversion.Convert<GradientMode>(mode);
        }

        return gradient;
    }

    private static IReadOnlyList<ContentNode> Pair(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.Array || node.Items.Count != 2)
        {
            throw ContentConversion.Expected(node, what);
        }

        return node.Items;
    }

    private static float Time(ContentNode node, ContentConversion conversion)
    {
        float t = conversion.Convert<float>(node);
        return t is >= 0f and <= 1f ? t : throw new ContentValueException(node, $"a gradient key time must lie in [0, 1], not {t}");
    }

    internal static void RequireFields(ContentNode node, string what, params string[] known)
    {
        if (node.Kind != ContentNodeKind.Map)
        {
            throw ContentConversion.Expected(node, what);
        }

        // By index: materials are read afresh for every build, and a foreach would box the list's enumerator.
        IReadOnlyList<ContentProperty> properties = node.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            if (Array.IndexOf(known, properties[i].Name) < 0)
            {
                throw new ContentValueException(properties[i].Value, $"unknown field '{properties[i].Name}' in {what}");
            }
        }
    }
}
