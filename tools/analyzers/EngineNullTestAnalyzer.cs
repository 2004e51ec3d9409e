/*
 * Reports two compile-time errors on expressions whose type is or derives from
 * Engine.EngineObject. Initialize looks that type up once per compilation and hands it to two
 * syntax callbacks, one for '?.' and one for the postfix '!'. The second callback walks outwards
 * from the '!' through the enclosing conditions and asks TestsWithEngineNullTest whether one of
 * them tests the same expression. Sameness is decided on text cleaned by Normalise, not on
 * symbols. The callbacks keep no mutable state, which the concurrent execution enabled here
 * depends on.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Orvane.Analyzers;

/// <summary>
/// A destroyed engine object is still a live reference to the language: <c>?.</c> walks into it,
/// and <c>if (x) x!.</c> tests it one way and then tells the compiler to stop checking. Both are
/// refused on engine objects; <c>IsAlive()</c> and <c>TryGetAlive(out …)</c> test destruction and
/// carry the not-null fact to the compiler in one step.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineNullTestAnalyzer : DiagnosticAnalyzer
{
    public const string ConditionalAccessId = "ORV001";
    public const string ForgivenAfterTestId = "ORV002";
    /// <summary>
    /// Must match the engine type's full metadata name; if it does not, the lookup in Initialize
    /// gives null and neither rule runs.
    /// </summary>
    private const string EngineObjectName = "Engine.EngineObject";

    private static readonly DiagnosticDescriptor ConditionalAccess = new(
        ConditionalAccessId,
        "'?.' on an engine object",
        "'?.' does not see that '{0}' was destroyed; test it with IsAlive() or TryGetAlive(out ...)",
        "Reliability", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor ForgivenAfterTest = new(
        ForgivenAfterTestId,
        "An engine object tested and then forgiven with '!'",
        "'{0}' is tested by the engine's null test and then forced with '!'; use IsAlive() or TryGetAlive(out ...), which the compiler understands",
        "Reliability", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// A descriptor has to be listed here before it can be reported, since Roslyn rejects
    /// diagnostics with an unlisted id.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(ConditionalAccess, ForgivenAfterTest);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        // Symbols belong to one compilation, so the type is captured by the callbacks below and
        // not kept in a field.
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null) return;
            start.RegisterSyntaxNodeAction(c => CheckConditionalAccess(c, engineObject), SyntaxKind.ConditionalAccessExpression);
            start.RegisterSyntaxNodeAction(c => CheckForgiven(c, engineObject), SyntaxKind.SuppressNullableWarningExpression);
        });
    }

    /// <summary>
    /// Climbs from the type itself through its base types, so EngineObject and its subclasses
    /// match; a null type, as for an unresolved expression, gives false.
    /// </summary>
    private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }

    private static void CheckConditionalAccess(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var access = (ConditionalAccessExpressionSyntax)c.Node;
        // Looks only at the part left of this '?.'. In a chain such as a?.b?.c the second operator
        // is a node of its own and is checked separately.
        var type = c.SemanticModel.GetTypeInfo(access.Expression, c.CancellationToken).Type;
        if (IsEngineObject(type, engineObject))
            c.ReportDiagnostic(Diagnostic.Create(ConditionalAccess, access.OperatorToken.GetLocation(), access.Expression.ToString()));
    }

    /// <summary>
    /// Reports a '!' at most once, at the innermost enclosing condition that tests the same
    /// expression.
    /// </summary>
    private static void CheckForgiven(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var forgiven = (PostfixUnaryExpressionSyntax)c.Node;
        var operand = forgiven.Operand;
        if (!IsEngineObject(c.SemanticModel.GetTypeInfo(operand, c.CancellationToken).Type, engineObject)) return;
        string text = Normalise(operand);
        // Stops at the enclosing member. Lambdas do not end the walk, so in if (x) Run(() =>
        // x!.Go()) the outer test is still found.
        for (SyntaxNode? n = forgiven.Parent; n is not null && n is not MemberDeclarationSyntax; n = n.Parent)
        {
            // A condition counts only when the '!' lies outside it. Within a condition the && case
            // takes over: in x && x!.Ready the left side is the test for the right.
            ExpressionSyntax? condition = n switch
            {
                IfStatementSyntax s when !s.Condition.Span.Contains(forgiven.Span) => s.Condition,
                ConditionalExpressionSyntax e when !e.Condition.Span.Contains(forgiven.Span) => e.Condition,
                BinaryExpressionSyntax b when b.IsKind(SyntaxKind.LogicalAndExpression) && b.Right.Span.Contains(forgiven.Span) => b.Left,
                _ => null,
            };
            if (condition is not null && TestsWithEngineNullTest(condition, text, c.SemanticModel, engineObject))
            {
                c.ReportDiagnostic(Diagnostic.Create(ForgivenAfterTest, forgiven.OperatorToken.GetLocation(), operand.ToString()));
                return;
            }
        }
    }

    /// <summary>True when <paramref name="condition"/> (or one side of an <c>&amp;&amp;</c> in it) is <paramref name="text"/> converted to bool or compared with null.</summary>
    private static bool TestsWithEngineNullTest(ExpressionSyntax condition, string text, SemanticModel model, INamedTypeSymbol engineObject)
    {
        // Takes && chains apart, so ready && (x != null) is examined as ready and as x != null.
        // Other operators, such as ||, are not split.
        var pending = new Stack<ExpressionSyntax>();
        pending.Push(condition);
        while (pending.Count > 0)
        {
            var e = pending.Pop();
            while (e is ParenthesizedExpressionSyntax p) e = p.Expression;
            switch (e)
            {
                case BinaryExpressionSyntax both when both.IsKind(SyntaxKind.LogicalAndExpression):
                    pending.Push(both.Left);
                    pending.Push(both.Right);
                    break;
                case BinaryExpressionSyntax cmp when cmp.IsKind(SyntaxKind.NotEqualsExpression):
                    if (cmp.Right.IsKind(SyntaxKind.NullLiteralExpression) && Normalise(cmp.Left) == text) return true;
                    if (cmp.Left.IsKind(SyntaxKind.NullLiteralExpression) && Normalise(cmp.Right) == text) return true;
                    break;
                default:
                    // The type check matters because Normalise drops every '!': the negation !x
                    // also becomes x, but its type is bool, so it is not taken for a test that x
                    // is alive.
                    if (Normalise(e) == text && IsEngineObject(model.GetTypeInfo(e).Type, engineObject)) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives a comparison key, not valid code: (owner!.Target!) loses its parentheses, then the
    /// outer '!', then the inner one, and ends as owner.Target. Both sides of a comparison must
    /// pass through here to match.
    /// </summary>
    private static string Normalise(ExpressionSyntax e)
    {
        while (e is ParenthesizedExpressionSyntax p) e = p.Expression;
        if (e is PostfixUnaryExpressionSyntax f && f.IsKind(SyntaxKind.SuppressNullableWarningExpression)) e = f.Operand;
        return e.WithoutTrivia().ToString().Replace("!", "").Replace(" ", "");
    }
}
