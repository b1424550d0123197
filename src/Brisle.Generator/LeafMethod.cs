using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Operations;

namespace Brisle.Generator;

/// <summary>
/// Methods whose body provably runs no other code: only arithmetic, locals, parameters, fields and
/// returns, with no call, property, event, constructor, delegate or user-defined operator. Such a
/// method cannot call back into Lua, so the FFI may call it from compiled code.
/// </summary>
internal static class LeafMethod
{
    public static bool Is(IMethodSymbol method, Compilation compilation)
    {
        if (method.DeclaringSyntaxReferences.Length != 1)
            return false;
        if (!(method.DeclaringSyntaxReferences[0].GetSyntax() is MethodDeclarationSyntax declaration))
            return false;
        SyntaxNode body = (SyntaxNode)declaration.Body ?? declaration.ExpressionBody;
        if (body == null)
            return false;
        IOperation operation = compilation.GetSemanticModel(declaration.SyntaxTree).GetOperation(body);
        return operation != null && IsPlain(operation) && operation.Descendants().All(IsPlain);
    }

    private static bool IsPlain(IOperation o)
    {
        switch (o)
        {
            case IBinaryOperation b: return b.OperatorMethod == null;
            case IUnaryOperation u: return u.OperatorMethod == null;
            case IIncrementOrDecrementOperation i: return i.OperatorMethod == null;
            case ICompoundAssignmentOperation c: return c.OperatorMethod == null && c.InConversion.MethodSymbol == null && c.OutConversion.MethodSymbol == null;
            case IConversionOperation c: return c.OperatorMethod == null && !c.Type.IsReferenceType;
            // A static field's first use may run its class's static constructor.
            case IFieldReferenceOperation f: return !f.Field.IsStatic || !HasStaticConstructor(f.Field.ContainingType);
        }
        switch (o.Kind)
        {
            case OperationKind.Block:
            case OperationKind.MethodBody:
            case OperationKind.ExpressionStatement:
            case OperationKind.Return:
            case OperationKind.Literal:
            case OperationKind.LocalReference:
            case OperationKind.ParameterReference:
            case OperationKind.SimpleAssignment:
            case OperationKind.Conditional:
            case OperationKind.VariableDeclarationGroup:
            case OperationKind.VariableDeclaration:
            case OperationKind.VariableDeclarator:
            case OperationKind.VariableInitializer:
            case OperationKind.Parenthesized:
            case OperationKind.Empty:
                return true;
            default:
                return false;
        }
    }

    private static bool HasStaticConstructor(INamedTypeSymbol type) =>
        type.StaticConstructors.Any(c => !c.IsImplicitlyDeclared);
}
