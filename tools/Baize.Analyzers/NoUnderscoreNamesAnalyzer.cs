/*
 * Reports an error for each declared type or member whose name breaks the convention. Roslyn calls
 * Initialize once to register Check, then runs Check for each symbol of the listed kinds. Check
 * first drops symbols whose names were not chosen at that declaration, then tests the rest for
 * underscores and capitals.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Baize.Analyzers;

/// <summary>
/// Flags names that .editorconfig's capitalization rules let through: SCREAMING_CASE constants and
/// underscores inside the names of types and members (a private field's one leading underscore aside).
/// Roslyn's pascal_case style only checks each word's first letter, so "MAX_RETRIES" would pass it.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NoUnderscoreNamesAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "BZ1001";

    private static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "Names are PascalCase or _camelCase without inner underscores",
        "'{0}' breaks the naming conventions: {1}",
        "Naming",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Check may run on several threads at once, so it must stay free of shared mutable state.
        context.EnableConcurrentExecution();
        context.RegisterSymbolAction(Check,
            SymbolKind.NamedType, SymbolKind.Field, SymbolKind.Property, SymbolKind.Method, SymbolKind.Event);
    }

    private static void Check(SymbolAnalysisContext context)
    {
        var symbol = context.Symbol;
        if (symbol.IsImplicitlyDeclared || !symbol.Locations.Any(l => l.IsInSource)) return;
        // Accessors have names such as get_Name and would be flagged without the Ordinary test.
        // Overrides and explicit implementations take their names from elsewhere.
        if (symbol is IMethodSymbol m && (m.MethodKind != MethodKind.Ordinary || m.IsOverride || m.ExplicitInterfaceImplementations.Length > 0))
            return;
        if (symbol is IPropertySymbol p && (p.IsOverride || p.ExplicitInterfaceImplementations.Length > 0)) return;

        var name = symbol.Name;
        var isPrivateField = symbol is IFieldSymbol { IsConst: false, DeclaredAccessibility: Accessibility.Private };
        // Only one underscore is removed: "_count" passes as "count", while "__count" leaves
        // "_count" and is flagged. Private constants get no such allowance.
        var core = isPrivateField && name.StartsWith("_") ? name.Substring(1) : name;
        string? problem = null;
        // "MAX_RETRIES" stops at the underscore test. "HTTP" reaches the second and is flagged,
        // while "KES" passes, being only three characters long.
        if (core.Contains("_")) problem = "no underscores inside a name";
        else if (core.Length > 3 && core.ToUpperInvariant() == core && core.Any(char.IsLetter)) problem = "not all capitals";
        if (problem is not null)
            context.ReportDiagnostic(Diagnostic.Create(Rule, symbol.Locations.First(l => l.IsInSource), name, problem));
    }
}
