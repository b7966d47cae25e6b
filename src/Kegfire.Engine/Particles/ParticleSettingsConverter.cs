/*
 * Turns a content node into a fresh ParticleSettings by reflection, so a public settable property
 * added to that class becomes a content key without a change here. Convert picks the starting
 * object from the node's kind, then overwrites it one map entry at a time, with ReadValue shaping
 * each value to the property's type. The only state is a static name table, filled once and then
 * only read.
 */
using System.Reflection;
using Kegfire.Engine.Content;
using Kegfire.Engine.Rendering;

namespace Kegfire.Engine.Particles;

/// <summary>
/// Reads <see cref="ParticleSettings"/> written in content: a preset name on its own (<c>"Fire"</c>) or a map that
/// may start from a preset and override any setting by its camelCase name, for example
/// <c>{ "preset": "Smoke", "emissionRate": 4, "sizeOverLife": [0.5, 1, 2], "bursts": [ [0, 12] ],
/// "colorOverLife": [ "#FFFFFF", "#808080" ] }</c>. Unknown names are errors at their line.
/// </summary>
public sealed class ParticleSettingsConverter : IContentValueConverter
{
    /// <summary>
    /// Keys are property names with just the first letter lowered, matched case-sensitively:
    /// MaxParticles is found as "maxParticles", not "maxparticles". Renaming a property therefore
    /// changes the content format.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> _properties = typeof(ParticleSettings)
        .GetProperties(BindingFlags.Instance | BindingFlags.Public)
        .Where(p => p.CanWrite)
        .ToDictionary(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..], StringComparer.Ordinal);

    /// <inheritdoc />
    public bool CanConvert(Type type) => type == typeof(ParticleSettings);

    /// <inheritdoc />
    public object? Convert(ContentNode node, Type type, ContentConversion conversion)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(conversion);
        switch (node.Kind)
        {
            case ContentNodeKind.Null:
                return null;
            case ContentNodeKind.Text:
                return ParticlePresets.Create(conversion.Convert<ParticlePreset>(node));
            case ContentNodeKind.Map:
                break;
            default:
                throw ContentConversion.Expected(node, "a preset name or a map of particle settings");
        }

        // The preset is looked up before the loop, so its place in the map does not matter and the
        // other entries override it. Create builds a new object, which keeps these writes out of
        // the shared preset looks.
        ParticleSettings settings = node.Get("preset") is { } preset
            ? ParticlePresets.Create(conversion.Convert<ParticlePreset>(preset))
            : new ParticleSettings();
        foreach (ContentProperty p in node.Properties)
        {
            // Already applied above; as ParticleSettings has no such property, it would otherwise
            // be rejected as unknown.
            if (p.Name == "preset")
            {
                continue;
            }

            if (!_properties.TryGetValue(p.Name, out PropertyInfo? property))
            {
                throw new ContentValueException(p.Value, $"unknown particle setting '{p.Name}'");
            }

            property.SetValue(settings, ReadValue(p.Value, property.PropertyType, conversion));
        }

        return settings;
    }

    private static object? ReadValue(ContentNode node, Type type, ContentConversion conversion)
    {
        if (type == typeof(float[]))
        {
            return conversion.Convert<List<float>>(node).ToArray();
        }

        if (type == typeof(ParticleBurst[]))
        {
            // Bursts keep their written order here; ParticleEffect.Play sorts them by time. An
            // item [0.5, 12] becomes 12 particles at 0.5 s.
            var bursts = new List<ParticleBurst>();
            foreach (ContentNode item in ContentConversion.Items(node))
            {
                if (item.Kind != ContentNodeKind.Array || item.Items.Count != 2)
                {
                    throw ContentConversion.Expected(item, "a burst [time, count]");
                }

                bursts.Add(new ParticleBurst(conversion.Convert<float>(item.Items[0]), conversion.Convert<int>(item.Items[1])));
            }

            return bursts.ToArray();
        }

        return type == typeof(Gradient) ? conversion.Convert<Gradient>(node) : conversion.Convert(node, type);
    }
}
