using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using SpaceSpinner.Flow;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// A copy of an object makes its components' lists from the list types each assembly registers
/// when it loads (generated code). A list type some component's field has but nobody registered
/// would be shared between a copy and its original.
/// </summary>
public class CopyableListsTests
{
    public static TheoryData<string> Assemblies() =>
    [
        typeof(Component).Assembly.GetName().Name!, // the engine
        typeof(Managers).Assembly.GetName().Name!, // the game
        typeof(CopyableListsTests).Assembly.GetName().Name!, // these tests' own components
    ];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryListTypeAComponentHoldsIsRegistered(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        // Its registrations run when its code is first used; reflection alone does not use it.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        // What this assembly registers itself (the registry is the whole process's).
        var generated = assembly.GetTypes().Single(t => t.Namespace == "SpaceSpinner.Generated" && t.Name.StartsWith("CopyableListTypes_", StringComparison.Ordinal));
        var own = (Type[])generated.GetField("Types", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        var missing = new List<string>();
        int lists = 0;
        foreach (var type in assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters))
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var t = field.FieldType;
                // The lists a copy makes afresh: growable list classes with a public parameterless constructor.
                if (t.IsArray || t.IsAbstract || t.IsInterface || !typeof(IList).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
                    continue;
                lists++;
                if (!own.Contains(t) || !CopyableLists.IsRegistered(t))
                    missing.Add($"{type.Name}.{field.Name}: {t}");
            }
        }
        Assert.True(lists > 0, $"{assemblyName} has no component with a list field: the check looked at nothing");
        Assert.True(missing.Count == 0, "list types not registered:\n" + string.Join('\n', missing));
    }
}
