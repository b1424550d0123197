using System.Reflection;
using System.Runtime.InteropServices;

namespace Brisle.Tests.Binding;

/// <summary>
/// An exception that leaves a function Lua calls ends the process, so every such function, hand-written
/// or generated, catches everything and turns it into an error the script side raises.
/// </summary>
public sealed class NativeCallbackGuardTests : IDisposable
{
    private readonly LuaState _lua = new();

    public NativeCallbackGuardTests()
    {
        _lua.OpenBaseLibraries();
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    // The layer itself, and the wrappers the generator wrote for this test assembly's bound classes.
    public static TheoryData<string, string> Assemblies => new() { { "Brisle", "Brisle" }, { "Brisle.Tests", "Brisle.Generated" } };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryFunctionLuaCallsCatchesEverything(string assembly, string inNamespace)
    {
        var unguarded = new List<string>();
        foreach (MethodInfo method in LuaCallbacks(Assembly.Load(assembly)).Where(m => m.DeclaringType!.Namespace!.StartsWith(inNamespace, StringComparison.Ordinal)))
        {
            IList<ExceptionHandlingClause> clauses = method.GetMethodBody()!.ExceptionHandlingClauses;
            if (!clauses.Any(c => c.Flags == ExceptionHandlingClauseOptions.Clause && c.CatchType == typeof(Exception)))
                unguarded.Add(method.DeclaringType!.Name + "." + method.Name);
        }

        Assert.Empty(unguarded);
    }

    [Theory]
    [InlineData("return IsNull(nil), IsNull(false), IsNull({}), IsNull(print)", "true,false,false,false")]
    [InlineData("local ok, e = pcall(collectgarbage, 'stop') collectgarbage('restart') return ok, e", "true,0")]
    public void TheGuardedHandWrittenFunctionsAnswerAsBefore(string chunk, string expected)
    {
        Assert.Equal(expected, string.Join(",", _lua.DoString(chunk).Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant())));
    }

    // Static functions of the Lua C signature, int (lua_State*), that native code hands to Lua.
    private static IEnumerable<MethodInfo> LuaCallbacks(Assembly assembly) =>
        assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() != null
                && m.ReturnType == typeof(int)
                && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(IntPtr));
}
