namespace Kegfire.Engine.Content;

/// <summary>
/// Converts content values to one kind of engine value that the built-in rules do not know (a gradient, a material,
/// a curve...). Registered on <see cref="ContentLoader.Converters"/>; consulted before the built-in rules, in
/// registration order, so the first converter that accepts a type handles it.
/// </summary>
public interface IContentValueConverter
{
    /// <summary>True when this converter produces values of <paramref name="type"/>.</summary>
    bool CanConvert(Type type);

    /// <summary>
    /// Converts <paramref name="node"/> to a value assignable to <paramref name="type"/>. Throws
    /// <see cref="ContentValueException"/> for a value a designer wrote wrongly; <paramref name="conversion"/>
    /// converts nested values (numbers, colours, references) with the same rules as any field.
    /// Runs while the scene is being built, before any hook of the loaded objects.
    /// </summary>
    object? Convert(ContentNode node, Type type, ContentConversion conversion);
}
