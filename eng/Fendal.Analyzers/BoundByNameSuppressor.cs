using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Fendal.Analyzers;

/// <summary>
/// A method marked [BoundByName] is called through a template's "onClick", which the unused-member analysis
/// cannot see; its report is suppressed for that method alone, so the analysis stays on for everything else.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class BoundByNameSuppressor : DiagnosticSuppressor
{
    private const string AttributeName = "Fendal.Engine.BoundByNameAttribute";

    private static readonly SuppressionDescriptor s_unusedMember = new(
        "FDL0051", "IDE0051", "Bound by name from a template's onClick.");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions { get; } = [s_unusedMember];

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        var attribute = context.Compilation.GetTypeByMetadataName(AttributeName);
        if (attribute is null)
        {
            return;
        }

        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree is null)
            {
                continue;
            }

            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var model = context.GetSemanticModel(tree);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is IMethodSymbol method
                && method.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)))
            {
                context.ReportSuppression(Suppression.Create(s_unusedMember, diagnostic));
            }
        }
    }
}
