using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SpaceSpinner.Engine.Generators;

/// <summary>
/// Writes, for the assembly being compiled, a module initialiser that registers with the engine's
/// <c>CopyableLists</c> every list type (a class implementing <c>System.Collections.IList</c> with a
/// public parameterless constructor) that an instance field or auto-property of one of its
/// components has. A copy of an object then makes its components' lists afresh without reflection.
/// A list type the generated code cannot name (one built on a private nested type), or one built on
/// a type parameter, is an error: the copy could not make it.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class CopyableListsGenerator : IIncrementalGenerator
{
    private const string ComponentName = "SpaceSpinner.Engine.Core.Component";
    private const string RegistryName = "SpaceSpinner.Engine.Core.CopyableLists";

    private static readonly DiagnosticDescriptor Unnameable = new(
        "SSG001",
        "A component's list cannot be copied",
        "The list type '{0}' of '{1}.{2}' cannot be named outside the component ({3}); a copy of the object could not make it. Make the types it is built on internal, or use an array.",
        "SpaceSpinner.Copying",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var found = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => Inspect((ClassDeclarationSyntax)ctx.Node, ctx.SemanticModel, ct))
            .Where(static r => r is not null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            (HasRegistry: c.GetTypeByMetadataName(RegistryName) is not null, Name: c.AssemblyName ?? "Assembly"));
        context.RegisterSourceOutput(found.Combine(assembly), static (spc, pair) => Emit(spc, pair.Left, pair.Right.HasRegistry, pair.Right.Name));
    }

    private sealed class Found
    {
        public List<string> ListTypes { get; } = [];
        public List<Diagnostic> Problems { get; } = [];
    }

    private static Found? Inspect(ClassDeclarationSyntax syntax, SemanticModel model, System.Threading.CancellationToken ct)
    {
        if (model.GetDeclaredSymbol(syntax, ct) is not INamedTypeSymbol type || !IsComponent(type))
            return null;
        var compilation = model.Compilation;
        var ilist = compilation.GetTypeByMetadataName("System.Collections.IList");
        if (ilist is null)
            return null;
        var result = new Found();
        // Only the members this part of the class declares (a partial class's other parts report their own).
        foreach (var member in type.GetMembers())
        {
            if (!member.DeclaringSyntaxReferences.Any(r => syntax.Span.Contains(r.Span) && r.SyntaxTree == syntax.SyntaxTree))
                continue;
            ITypeSymbol? held = member switch
            {
                IFieldSymbol { IsStatic: false, IsConst: false } f => f.Type,
                IPropertySymbol { IsStatic: false, IsIndexer: false } p when IsAutoProperty(p, ct) => p.Type,
                _ => null,
            };
            if (held is not INamedTypeSymbol list || !IsCopyableList(list, ilist))
                continue;
            string? why = WhyUnnameable(list, compilation);
            if (why is null)
            {
                result.ListTypes.Add(list.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));
            }
            else
            {
                var location = member.Locations.FirstOrDefault() ?? syntax.GetLocation();
                result.Problems.Add(Diagnostic.Create(Unnameable, location, list.ToDisplayString(), type.Name, member.Name, why));
            }
        }
        return result;
    }

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == ComponentName)
                return true;
        }
        return false;
    }

    private static bool IsAutoProperty(IPropertySymbol property, System.Threading.CancellationToken ct)
    {
        foreach (var reference in property.DeclaringSyntaxReferences)
        {
            if (reference.GetSyntax(ct) is PropertyDeclarationSyntax { ExpressionBody: null, AccessorList: { } accessors }
                && accessors.Accessors.All(a => a.Body is null && a.ExpressionBody is null))
                return true;
        }
        return false;
    }

    private static bool IsCopyableList(INamedTypeSymbol type, INamedTypeSymbol ilist) =>
        type.TypeKind == TypeKind.Class
        && !type.IsAbstract
        && type.AllInterfaces.Contains(ilist, SymbolEqualityComparer.Default)
        && type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

    /// <summary>Why the generated code could not write the type, or null when it can.</summary>
    private static string? WhyUnnameable(ITypeSymbol type, Compilation compilation)
    {
        switch (type)
        {
            case ITypeParameterSymbol p:
                return $"it is built on the type parameter {p.Name}";
            case IArrayTypeSymbol a:
                return WhyUnnameable(a.ElementType, compilation);
            case INamedTypeSymbol named:
                for (var t = named; t is not null; t = t.ContainingType)
                {
                    if (!compilation.IsSymbolAccessibleWithin(t.OriginalDefinition, compilation.Assembly))
                        return $"{t.ToDisplayString()} is {t.DeclaredAccessibility.ToString().ToLowerInvariant()}";
                    if (t.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
                        return $"{t.ToDisplayString()} is {t.DeclaredAccessibility.ToString().ToLowerInvariant()}";
                }
                foreach (var argument in named.TypeArguments)
                {
                    if (WhyUnnameable(argument, compilation) is { } why)
                        return why;
                }
                return null;
            default:
                return null;
        }
    }

    private static void Emit(SourceProductionContext context, ImmutableArray<Found?> found, bool hasRegistry, string assemblyName)
    {
        var types = new SortedSet<string>(System.StringComparer.Ordinal);
        foreach (var f in found)
        {
            if (f is null)
                continue;
            foreach (var problem in f.Problems)
                context.ReportDiagnostic(problem);
            foreach (var t in f.ListTypes)
                types.Add(t);
        }
        if (!hasRegistry || types.Count == 0)
            return;
        var name = new StringBuilder();
        foreach (char c in assemblyName)
            name.Append(char.IsLetterOrDigit(c) ? c : '_');
        var code = new StringBuilder();
        code.AppendLine("// <auto-generated/> by SpaceSpinner.Engine.Generators: the list types this assembly's components hold.");
        code.AppendLine("#pragma warning disable CA2255 // a module initialiser in a library: the registration must precede every copy");
        code.AppendLine("namespace SpaceSpinner.Generated;");
        code.AppendLine();
        code.AppendLine($"internal static class CopyableListTypes_{name}");
        code.AppendLine("{");
        code.AppendLine("    /// <summary>The list types registered below (the tests check that none is missing).</summary>");
        code.AppendLine("    internal static readonly global::System.Type[] Types =");
        code.AppendLine("    [");
        foreach (var t in types)
            code.AppendLine($"        typeof({t}),");
        code.AppendLine("    ];");
        code.AppendLine();
        code.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        code.AppendLine("    internal static void Register()");
        code.AppendLine("    {");
        foreach (var t in types)
            code.AppendLine($"        global::{RegistryName}.Register<{t}>();");
        code.AppendLine("    }");
        code.AppendLine("}");
        context.AddSource("CopyableListTypes.g.cs", code.ToString());
    }
}
