using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// The list types that components keep in their fields, each with a way to make an empty one, so
/// that a copy of an object gets lists of its own without making them by reflection (a build
/// compiled ahead of time cannot). Every assembly that declares components registers the list
/// types of their fields and properties when it loads: the engine's build generates that code
/// (src/SpaceSpinner.Engine.Generators).
/// </summary>
public static class CopyableLists
{
    private static readonly ConcurrentDictionary<Type, Func<IList>> s_makers = new();

    /// <summary>Registers a list type (generated code calls this; registering one twice is harmless).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register<TList>()
        where TList : class, IList, new() =>
        s_makers.TryAdd(typeof(TList), static () => new TList());

    /// <summary>Whether a list of that exact type can be made afresh.</summary>
    internal static bool IsRegistered(Type type) => s_makers.ContainsKey(type);

    /// <summary>A new, empty list of that exact type, or null for a type nobody registered.</summary>
    internal static IList? MakeEmpty(Type type) => s_makers.TryGetValue(type, out var make) ? make() : null;
}
