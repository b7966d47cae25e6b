using Kegfire.Engine.Content;

namespace Kegfire.Game.Fire;

/// <summary>
/// Reads a pool from content: <c>{ "template": { "ref": ... }, "poolSize": 32, "maxSize": 64 }</c>. The template is a
/// reference like any other and must be of the pool's item kind; the sizes are whole numbers, and a pool without
/// <c>maxSize</c> has no bound.
/// </summary>
internal sealed class PoolConverter : IContentValueConverter
{
    public bool CanConvert(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Pool<>);

    public object? Convert(ContentNode node, Type type, ContentConversion conversion)
    {
        if (node.Kind != ContentNodeKind.Map)
        {
            throw ContentConversion.Expected(node, "a pool {\"template\": {\"ref\": ...}, \"poolSize\": n}");
        }

        var pool = (IPoolSettings)Activator.CreateInstance(type)!;
        object? template = null;
        int size = 0;
        int max = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in node.Properties)
        {
            if (!seen.Add(p.Name))
            {
                throw new ContentValueException(p.Value, $"duplicated field '{p.Name}' in a pool");
            }

            switch (p.Name)
            {
                case "template":
                    template = conversion.Convert(p.Value, pool.ItemType);
                    break;
                case "poolSize":
                    size = conversion.Convert<int>(p.Value);
                    break;
                case "maxSize":
                    max = conversion.Convert<int>(p.Value);
                    break;
                default:
                    throw new ContentValueException(p.Value, $"unknown field '{p.Name}' in a pool");
            }
        }

        if (template is null)
        {
            throw new ContentValueException(node, "a pool needs \"template\"");
        }

        pool.Configure(template, size, max);
        return pool;
    }
}
