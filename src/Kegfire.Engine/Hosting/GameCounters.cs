using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// Named integer counters that the game publishes for run reports and tests (segments laid, props burnt, ...).
/// Names are camelCase (a lower-case letter, then letters and digits). The counters belong to the run, not to a
/// scene load: they keep counting across scene reloads. Components find the registry with
/// <c>Scene.GetSystem&lt;GameCounters&gt;()</c> and may count in any frame phase; counting an existing name does
/// not allocate.
/// </summary>
public sealed class GameCounters : ISceneSystem
{
    private readonly Dictionary<string, long> _values = new(StringComparer.Ordinal);

    /// <summary>Every counter declared or counted so far, by name.</summary>
    public IReadOnlyDictionary<string, long> Values => _values;

    /// <summary>
    /// Makes <paramref name="name"/> appear in reports with 0 even before anything is counted.
    /// Throws <see cref="ArgumentException"/> for a name that is not camelCase.
    /// </summary>
    public void Declare(string name)
    {
        if (!_values.ContainsKey(name))
        {
            RejectBadName(name);
            _values[name] = 0;
        }
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (default 1) to the counter <paramref name="name"/>, creating it at 0 first.
    /// Throws <see cref="ArgumentException"/> for a name that is not camelCase.
    /// </summary>
    public void Add(string name, long amount = 1)
    {
        ref long slot = ref CollectionsMarshal.GetValueRefOrNullRef(_values, name);
        if (Unsafe.IsNullRef(ref slot))
        {
            RejectBadName(name);
            _values[name] = amount;
            return;
        }

        slot += amount;
    }

    /// <summary>The value of the counter <paramref name="name"/>, 0 when it was never counted.</summary>
    public long Get(string name) => _values.TryGetValue(name, out long value) ? value : 0;

    /// <summary>True when <paramref name="name"/> is a valid counter name: a lower-case ASCII letter, then ASCII letters and digits.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !char.IsAsciiLetterLower(name[0]))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static void RejectBadName(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException($"Counter name '{name}' is not camelCase (a lower-case letter, then letters and digits).", nameof(name));
        }
    }
}
