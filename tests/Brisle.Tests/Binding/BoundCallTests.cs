/*
 * Calls C# fixture classes from Lua through the generated bindings and checks argument conversion,
 * overload choice, results, error texts and callbacks in both directions. Each test gets its own
 * LuaState with the base libraries and bindings registered, but Start is left out, so the
 * script-side value types exist only in the test that calls it. The fixtures' static members are
 * shared by all tests in the process, so state left in them by one test can reach another.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

public sealed class BoundCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BoundCallTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        // The counter is static and outlives the per-test instance; without this reset, the test
        // expecting exactly 2 calls would depend on what ran before it.
        Calculator.Calls = 0;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result is kept, and Lua numbers arrive boxed as double, so expected numbers
    /// are written 3.0 rather than 3.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression, "test")[0];

    [Fact]
    public void StaticMethodsTakeAndReturnValues()
    {
        _lua.DoString("Calculator.Nothing(); Calculator.Nothing()");
        Assert.Equal(2, Calculator.Calls);
        Assert.Equal(7.5, Eval("Calculator.Mix(2, 3, 1.5)"));
    }

    /// <summary>
    /// The rows pair overloads that differ in argument count or type. An enum argument may be an
    /// enum value, a number or its name, so 'Triangle' works as a Shape. An explicit nil counts as
    /// an argument: Digest(1, nil) still picks the seeded form. Reverse shows that a zero byte
    /// inside a string survives in both directions.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Describe(5)", "int 5")]
    [InlineData("Calculator.Describe('x')", "string x")]
    [InlineData("Calculator.Describe(1, 2)", "pair 1,2")]
    [InlineData("Calculator.Describe(Brisle.Tests.Fixtures.Shape.Square, true)", "SHAPE Square")]
    [InlineData("Calculator.Describe('Triangle', false)", "shape Triangle")]
    [InlineData("Calculator.Greet('ann')", "hello ann")]
    [InlineData("Calculator.Greet('ann', 'hi')", "hi ann")]
    [InlineData("Calculator.Greet('ann', 'yo', 2)", "yo ann yo ann")]
    [InlineData("Calculator.Next(2)", 0.0)]
    [InlineData("Calculator.Length('abc')", 3.0)]
    [InlineData("Calculator.Length(nil)", -1.0)]
    [InlineData("Calculator.Reverse('a\\0b')", "b\0a")]
    [InlineData("Calculator.Digest('abc')", "text abc")]
    [InlineData("Calculator.Digest(nil)", "text ")]
    [InlineData("Calculator.Digest(12)", "text 12")]
    [InlineData("Calculator.Digest('abc', 2)", "bytes 3 x2")]
    [InlineData("Calculator.Digest(1, 'abc')", "seeded 1 abc")]
    [InlineData("Calculator.Digest(1, nil)", "seeded 1 ")]
    [InlineData("table.concat(Calculator.Split('a,b,c'), '|')", "a|b|c")]
    [InlineData("(function(p) return #p .. p[1][1] .. p[1][2] .. p[2][1] .. p[2][2] end)(Calculator.Pairs('a=1;b=2'))", "2a1b2")]
    [InlineData("Calculator.Join('-', { 'a', 'b', 'c' })", "a-b-c")]
    [InlineData("Calculator.Join('-', {})", "")]
    [InlineData("Calculator.Sum({ 1.5, 2, 3 })", 6.5)]
    [InlineData("Calculator.CountShapes({ 0, 'Square', 2 })", 3.0)]
    [InlineData("Calculator.TypeName(typeof(Counter))", "Counter")]
    [InlineData("typeof(Calculator) == nil and typeof({}) == nil", true)]
    [InlineData("Calculator.Version", 3.0)]
    [InlineData("Calculator.Name", "calc")]
    public void OverloadsDefaultsAndConversionsPickTheRightForm(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    // Out parameters are not passed by scripts: they come back as extra results after the return value.
    [Theory]
    [InlineData("Calculator.TryHalve(7)", "true|3|odd")]
    [InlineData("Calculator.TryHalve(-4)", "false|-2|even")]
    [InlineData("Calculator.Locate('a/b/c')", "a/b|nil")]
    [InlineData("Calculator.Locate('c', 3)", "nil|Counter 3")]
    [InlineData("Calculator.Measure('abcdef')", "long|6")]
    [InlineData("Calculator.Measure(12)", "small|2")]
    [InlineData("Counter.New(5):TryTake(2)", "true|2")]
    [InlineData("Counter.New(1):TryTake(4)", "false|1")]
    public void OutParametersComeBackAsExtraResults(string call, string expected)
    {
        // select('#', ...) keeps the true result count, because the length operator is unreliable
        // once a result is nil: Locate('a/b/c') gives "a/b" and nil, which must print as
        // "a/b|nil". Counter objects arrive as userdata and are printed by their Value. The
        // doubled braces are literal braces in the interpolated string.
        object?[] r = _lua.DoString($@"
            local function pack(...) return {{ n = select('#', ...), ... }} end
            local t = pack({call})
            local out = {{}}
            for i = 1, t.n do
                local v = t[i]
                out[i] = type(v) == 'userdata' and ('Counter ' .. v.Value) or tostring(v)
            end
            return table.concat(out, '|')");
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// TryHalve returns three results but takes one argument, so the error says "expected 1". An
    /// optional parameter turns the expected count into a range, as in "1 to 2" for Locate.
    /// </summary>
    [Theory]
    [InlineData("Calculator.TryHalve(1, 2)", "wrong number of arguments to 'Calculator.TryHalve' (expected 1, got 2)")]
    [InlineData("Calculator.TryHalve()", "bad argument #1 to 'Calculator.TryHalve' (number expected, got no value)")]
    [InlineData("Calculator.Locate('a', 2, 3)", "wrong number of arguments to 'Calculator.Locate' (expected 1 to 2, got 3)")]
    public void OutParametersAreNotCountedAsArguments(string call, string message)
    {
        object?[] r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// A nil that was passed reads "got nil", a missing argument "got no value". Where no overload
    /// fits, the message lists the argument types without the self: Counter.Add(5, 1) reports
    /// (number), although 5 stands in the self position.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Mix(1, nil, 2)", "bad argument #2 to 'Calculator.Mix' (number expected, got nil)")]
    [InlineData("Calculator.Mix(1, 2)", "bad argument #3 to 'Calculator.Mix' (number expected, got no value)")]
    [InlineData("Calculator.Mix(1, 2, 3, 4)", "wrong number of arguments to 'Calculator.Mix' (expected 3, got 4)")]
    [InlineData("Calculator.Describe(true)", "no overload of 'Calculator.Describe' takes (boolean)")]
    [InlineData("Calculator.Describe('Hexagon', true)", "bad argument #1 to 'Calculator.Describe' (Shape expected: one of Circle, Square, Triangle; got 'Hexagon')")]
    [InlineData("Calculator.Join('-', { 'a', {} })", "bad argument #2 to 'Calculator.Join' (string expected, got table)")]
    [InlineData("Calculator.Sum(5)", "bad argument #1 to 'Calculator.Sum' (table expected, got number)")]
    [InlineData("Calculator.Throw('boom')", "Calculator.Throw: InvalidOperationException: boom")]
    [InlineData("Counter.New():Add('x')", "no overload of 'Counter.Add' takes (string)")]
    [InlineData("Counter.Add(5, 1)", "no overload of 'Counter.Add' takes (number)")]
    [InlineData("Counter.Increment(5)", "calling 'Counter.Increment' on bad self (Counter expected, got number)")]
    public void BadCallsRaiseScriptErrorsNamingClassAndMethod(string expression, string message)
    {
        // Storing the result in a local keeps the bound call from being a tail call, which would
        // give up the calling frame that the position comes from. The "=" in the chunk name makes
        // Lua print the name as it stands, giving "test:1: ".
        object?[] r = _lua.DoString($"local ok, e = pcall(function() local v = {expression}; return v end) return ok, e", "=test");
        Assert.Equal(false, r[0]);
        Assert.Equal("test:1: " + message, r[1]);
        // A caught error must leave the state usable for the next chunk.
        Assert.Equal(4.0, Eval("2 + 2"));
    }

    [Fact]
    public void UncaughtErrorFromABoundCallReachesTheNativeCaller()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Calculator.Throw('deep')", "caller"));
        // Without a leading "=", Lua shows the chunk name as [string "caller"].
        Assert.Equal("[string \"caller\"]:1: Calculator.Throw: InvalidOperationException: deep", e.LuaMessage);
        // The failed call must not leave values on the Lua stack.
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void InstancesHaveConstructorsMethodsPropertiesAndFields()
    {
        object?[] r = _lua.DoString(@"
            local c = Counter.New(10)
            c:Add(5)
            c:Add(1, 2)
            c:Increment()
            c.Scale = 2.5
            c.Title = 'main'
            return c.Value, c.Scale, c.Fixed, c:Describe(), c:Describe('> '), tostring(c), Counter.New().Value", "test");
        // The value is 10 + 5 + (1 + 2) + 1 = 19, so both Add overloads and Increment act on the
        // same object; a Counter made without an argument starts at 0.
        Assert.Equal([19.0, 2.5, 9.0, "named main", "> main", "Counter(19)", 0.0], r);
    }

    [Fact]
    public void BoundCallsWorkInsideCoroutines()
    {
        object?[] r = _lua.DoString(@"
            local co = coroutine.wrap(function()
                local c = Counter.New(1)
                coroutine.yield(c:Add(2), c)
                local ok, e = pcall(c.Add, c, 'x')
                coroutine.yield(ok, e)
            end)
            local v, c = co()
            local ok, e = co()
            return v, c.Value, ok, e", "=test");
        // Add(2) raises the value from 1 to 3, and the failing Add leaves it there. The error has
        // no "test:" position because pcall calls c.Add directly, with no Lua line as its caller.
        Assert.Equal([3.0, 3.0, false, "no overload of 'Counter.Add' takes (string)"], r);
    }

    [Fact]
    public void StaticPropertiesReadAndWrite()
    {
        _lua.DoString("Calculator.Version = 8");
        Assert.Equal(8, Calculator.Version);
        // Version is static and another test expects to read 3, so the value is put back.
        Calculator.Version = 3;
    }

    [Fact]
    public void ReadOnlyMembersCannotBeSet()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local c = Counter.New(); c.Fixed = 1", "t"));
        Assert.Contains("cannot set 'Fixed' on Counter", e.LuaMessage);
    }

    [Fact]
    public void ValueTypesCrossAsTablesWithNamedFields()
    {
        object?[] r = _lua.DoString(@"
            local c = Counter.New()
            c.Position = { x = 1, y = 2, z = 3 }
            local p = c:Move({ x = 1, y = 1, z = 1 })
            c.Tint = { r = 0.5, g = 0.25, b = 1 }
            c.Area = { x = 1, y = 2, width = 3, height = 4 }
            c.Size = { x = 7, y = 8 }
            local q = c.Rotation
            return p.x, p.y, p.z, c.Tint.a, c.Area.width, c.Size.y, q.w", "test");
        // Move adds its argument to Position: (1, 2, 3) + (1, 1, 1) = (2, 3, 4). Tint was set
        // without an alpha and reads back a = 1; Rotation was never set and has w = 1.
        Assert.Equal([2.0, 3.0, 4.0, 1.0, 3.0, 8.0, 1.0], r);
    }

    // The value types' script-side metatables are made by the base scripts; a result pushed before them is
    // a plain table with the same fields.
    [Fact]
    public void ValueResultsTakeTheirScriptTypeOnceTheBaseScriptsRan()
    {
        // The same chunk runs before and after Start. The first result is not checked for the
        // earlier run, since a plain table has no metatable and an undefined Vector3 is nil too,
        // which would compare equal.
        const string Probe = "local c = Counter.New() local p = c:Move({ x = 1, y = 2, z = 3 }) return getmetatable(p) == Vector3, p.x + p.y + p.z, tostring(c.Tint)";
        object?[] before = _lua.DoString(Probe, "test");
        _lua.Start();
        object?[] after = _lua.DoString(Probe, "test");
        Assert.Equal(6.0, before[1]);
        Assert.StartsWith("table: ", (string)before[2]!);
        Assert.Equal([true, 6.0, "Color(1.000, 1.000, 1.000, 1.000)"], after);
    }

    [Fact]
    public void SingletonInstanceIsReachedThroughTheClass()
    {
        // The second Hit returns 2, so both calls reached one object, and two separate reads of
        // Instance compare equal in Lua.
        object?[] r = _lua.DoString("Manager.Instance:Hit(); return Manager.Instance:Hit(), Manager.Instance == Manager.Instance", "test");
        Assert.Equal(2.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(2, Manager.Instance.Hits);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegates()
    {
        object?[] r = _lua.DoString(@"
            local log = {}
            Callbacks.Run(function() log[#log + 1] = 'ran' end)
            Callbacks.Say(function(s) log[#log + 1] = s end, 'said')
            Callbacks.Load('a/b', function(ok, loader) log[#log + 1] = tostring(ok) .. ' ' .. loader.Path end)
            local yes = Callbacks.Ask(function() return true end)
            local no = Callbacks.Ask(function() end)
            return table.concat(log, ','), yes, no, Callbacks.Compute(function(a, b) return a * b end, 6, 7)", "test");
        // A function that returns nothing gives false where the delegate returns a bool, as the
        // second Ask shows.
        Assert.Equal(["ran,said,true a/b", true, false, 42.0], r);
    }

    [Fact]
    public void DelegateKeptNativeSideCallsBackLaterAndReportsScriptErrors()
    {
        // Keep stores the delegate in a static field, so it is later called from C# with no script
        // running. The first call only counts; the second raises, and with no Lua caller to catch
        // it the error surfaces as a LuaException.
        _lua.DoString("calls = 0; Callbacks.Keep(function() calls = calls + 1; if calls == 2 then error('second') end end)");
        Callbacks.Stored!();
        Assert.Equal(1.0, Eval("calls"));
        var e = Assert.Throws<LuaException>(() => Callbacks.Stored!());
        Assert.Contains("second", e.LuaMessage);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void ErrorInsideADelegateCalledByABoundMethodReachesTheScriptAsItWasRaised()
    {
        // Level 0 makes Lua add no position, so the exact "inner" shows that passing through the
        // delegate and the bound method adds no class name or exception type, unlike the exception
        // thrown by Calculator.Throw.
        object?[] r = _lua.DoString("return pcall(Callbacks.Run, function() error('inner', 0) end)", "test");
        Assert.Equal(false, r[0]);
        Assert.Equal("inner", r[1]);
    }
}
