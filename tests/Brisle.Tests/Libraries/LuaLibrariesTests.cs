/*
 * Checks the native Lua modules by running short scripts and comparing what they return. The
 * constructor gives a test its own LuaState with the base and extra libraries opened, and Dispose
 * closes it. Lua numbers come back as doubles, so expected values are written 3.0 and not 3. The
 * last tests look at how the module folder is found; that folder is static state shared beyond one
 * test, so a test that sets it must put it back.
 */
using System.Runtime.InteropServices;
using Brisle.Libraries;

namespace Brisle.Tests.Libraries;

public sealed class LuaLibrariesTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaLibrariesTests()
    {
        // The base libraries come first, and the stack is cleared after both steps so that a test
        // starts with nothing left on it.
        _lua.OpenBaseLibraries();
        _lua.ClearStack();
        LuaLibraries.OpenAll(_lua);
        _lua.ClearStack();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void CjsonAndItsSafeFormAreRequiredByName()
    {
        // The same broken text goes through both forms: the safe one returns nil and an error
        // string, while the plain one raises, which pcall turns into false.
        object?[] r = _lua.DoString(@"
            local cjson = require('cjson')
            local safe = require('cjson.safe')
            local t = cjson.decode('{""a"":[1,2,3],""b"":""x""}')
            local bad, err = safe.decode('{oops')
            local ok = pcall(cjson.decode, '{oops')
            return #t.a, t.b, cjson.encode({ 5 }), bad, type(err), ok, cjson ~= safe");
        Assert.Equal([3.0, "x", "[5]", null, "string", false, true], r);
    }

    [Fact]
    public void LpegMatchesFromAScript()
    {
        // The list pattern captures runs of digits between commas, so '12,345,6' gives three
        // entries with '345' second. A pattern that does not match returns nil, here for 'x'.
        object?[] r = _lua.DoString(@"
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local list = lpeg.Ct(digits * (lpeg.P(',') * digits) ^ 0)
            local t = list:match('12,345,6')
            return #t, t[2], lpeg.match(digits, 'x'), lpeg == _G.lpeg");
        Assert.Equal([3.0, "345", null, true], r);
    }

    /// <summary>
    /// Sizes show the alignment rule: '&lt;i4h' is 4 + 2 = 6, while '!4bi4' pads the single byte to
    /// 4 before the integer and gives 8. In 'Bc0' the byte read first is the length of the string
    /// after it, so 3 and 'abc' fill four bytes and the next position is 5. unpack returns that
    /// position after the values, which is why select(3) on two bytes gives 3.
    /// </summary>
    [Theory]
    [InlineData("struct.size('<i4h')", 6.0)]
    [InlineData("struct.size('!4bi4')", 8.0)]
    [InlineData("struct.pack('>I2', 258) == '\\1\\2'", true)]
    [InlineData("struct.pack('<I2', 258) == '\\2\\1'", true)]
    [InlineData("select(1, struct.unpack('<i4', struct.pack('<i4', -5)))", -5.0)]
    [InlineData("select(1, struct.unpack('>I4', struct.pack('>I4', 4000000000)))", 4000000000.0)]
    [InlineData("select(1, struct.unpack('>d', struct.pack('>d', 1.25)))", 1.25)]
    [InlineData("select(1, struct.unpack('<f', struct.pack('<f', 0.5)))", 0.5)]
    [InlineData("select(1, struct.unpack('s', struct.pack('s', 'hi')))", "hi")]
    [InlineData("select(2, struct.unpack('Bc0', struct.pack('Bc0', 3, 'abc')))", 5.0)]
    [InlineData("select(1, struct.unpack('Bc0', struct.pack('Bc0', 3, 'abc')))", "abc")]
    [InlineData("select(3, struct.unpack('<bB', '\\255\\255'))", 3.0)]
    [InlineData("select(1, struct.unpack('<bB', '\\255\\255'))", -1.0)]
    public void StructPacksAndUnpacksTheUsualFormats(string expression, object expected)
    {
        Assert.Equal(expected, _lua.DoString("return " + expression)[0]);
    }

    // Seven- and eight-byte integers keep every bit: negative values, the sign bit, and values past 2^53
    // that a double holds exactly.
    [Theory]
    [InlineData("<i8", -1.0, "ff ff ff ff ff ff ff ff")]
    [InlineData(">l", -2.0, "ff ff ff ff ff ff ff fe")]
    [InlineData("<L", 9223372036854775808.0, "00 00 00 00 00 00 00 80")]
    [InlineData("<T", 18446744073709549568.0, "00 f8 ff ff ff ff ff ff")]
    [InlineData("<i7", -1.0, "ff ff ff ff ff ff ff")]
    [InlineData(">i7", -36028797018963968.0, "80 00 00 00 00 00 00")]
    [InlineData("<I7", 72057594037927928.0, "f8 ff ff ff ff ff ff")]
    [InlineData("<i8", -9007199254740992.0, "00 00 00 00 00 00 e0 ff")]
    [InlineData("<l", -9007199254740991.0, "01 00 00 00 00 00 e0 ff")]
    [InlineData("<i8", 9007199254740994.0, "02 00 00 00 00 00 20 00")]
    [InlineData("<i3", -1.0, "ff ff ff")]
    public void StructPacksWideIntegersExactly(string format, double value, string hex)
    {
        // Replace runs on the finished script text before DoString sees it, putting the number
        // where the dots stand. The "R" format and invariant culture make Lua read back the same
        // double. The doubled braces are one brace each in an interpolated string.
        object?[] r = _lua.DoString($@"
            local s = struct.pack('{format}', ...)
            local t = {{}}
            for i = 1, #s do t[i] = string.format('%02x', s:byte(i)) end
            return table.concat(t, ' ')".Replace("...", value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(hex, r[0]);
    }

    /// <summary>
    /// The inputs are Lua decimal escapes, one per byte. Signedness and byte order decide the
    /// result: the same bytes, 128 followed by seven zeros, are 2^63 under '&gt;L' and -2^63 under
    /// '&gt;l'.
    /// </summary>
    [Theory]
    [InlineData("<i8", "'\\255\\255\\255\\255\\255\\255\\255\\255'", -1.0)]
    [InlineData("<l", "'\\1\\0\\0\\0\\0\\0\\224\\255'", -9007199254740991.0)]
    [InlineData(">L", "'\\128\\0\\0\\0\\0\\0\\0\\0'", 9223372036854775808.0)]
    [InlineData(">l", "'\\128\\0\\0\\0\\0\\0\\0\\0'", -9223372036854775808.0)]
    [InlineData("<T", "'\\0\\0\\0\\0\\0\\0\\0\\1'", 72057594037927936.0)]
    [InlineData("<i7", "'\\255\\255\\255\\255\\255\\255\\255'", -1.0)]
    [InlineData(">i7", "'\\128\\0\\0\\0\\0\\0\\0'", -36028797018963968.0)]
    [InlineData("<I7", "'\\248\\255\\255\\255\\255\\255\\127'", 36028797018963960.0)]
    public void StructUnpacksWideIntegersExactly(string format, string data, double expected)
    {
        // The inner parentheses cut the call to its first result, dropping the next position.
        Assert.Equal(expected, _lua.DoString($"return (struct.unpack('{format}', {data}))")[0]);
    }

    // Fractions go toward zero, as a C cast does, for every integer size.
    [Theory]
    [InlineData("<i4", -1.5, -1.0)]
    [InlineData("<i4", 2.9, 2.0)]
    [InlineData("<i8", -2.75, -2.0)]
    [InlineData("<b", -0.5, 0.0)]
    [InlineData("<I2", 7.99, 7.0)]
    public void StructTruncatesFractionsTowardZero(string format, double value, double expected)
    {
        string v = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        // Packing and unpacking use the same format, so a difference from the input is the
        // fraction lost on the way: 2.9 returns as 2.
        Assert.Equal(expected, _lua.DoString($"return (struct.unpack('{format}', struct.pack('{format}', {v})))")[0]);
    }

    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.unpack('<i4', 'ab')", "data string too short")]
    [InlineData("struct.pack('<i4', 'x')", "number expected, got string")]
    [InlineData("struct.size('s')", "no fixed size")]
    public void StructRejectsBadInputWithAClearError(string call, string message)
    {
        // The call is wrapped in a function so that pcall catches the error and returns false with
        // the message. Contains leaves room for position text around it.
        object?[] r = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void ProfilerReportsCallsAndTimePerFunction()
    {
        // The keys of stats start with the function name and a space, so the search is for '^work
        // ' and the five calls must be counted under it. The time is not checked, as it varies
        // from run to run.
        object?[] r = _lua.DoString(@"
            local function work(n) local s = 0 for i = 1, n do s = s + i end return s end
            profiler.start()
            for i = 1, 5 do work(1000) end
            local report, stats = profiler.stop()
            local calls
            for name, s in pairs(stats) do if name:find('^work ') then calls = s.calls end end
            return report:match('^function\tcalls\tms') ~= nil, calls, report:find('work', 1, true) ~= nil");
        Assert.Equal([true, 5.0, true], r);
    }

    [Theory]
    [InlineData("protobuf_c")]
    [InlineData("libconapi")]
    [InlineData("struct")]
    [InlineData("profiler")]
    public void EveryModuleIsRegisteredUnderItsName(string name)
    {
        Assert.Equal("table", _lua.DoString($"return type(require('{name}'))")[0]);
    }

    [Theory]
    [InlineData(Architecture.X64, "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/x86_64-linux-gnu/lua/5.1")]
    [InlineData(Architecture.Arm64, "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1")]
    [InlineData(Architecture.Arm, "/usr/lib/arm-linux-gnueabihf/lua/5.1", "/usr/lib/arm-linux-gnueabihf/lua/5.1")]
    [InlineData(Architecture.Arm64, "/usr/lib/lua/5.1", "/usr/lib/lua/5.1")]
    [InlineData(Architecture.X64, "/usr/local/lib/lua/5.1", "/usr/local/lib/lua/5.1")]
    [InlineData(Architecture.Arm64, "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1")] // another architecture's folder is never taken
    [InlineData(Architecture.X64, null, "/usr/lib/x86_64-linux-gnu/lua/5.1")] // none found: the expected place, for the error
    public void TheModuleFolderIsTheFirstCandidateOfTheArchitectureThatHoldsTheModules(Architecture architecture, string? present, string expected)
    {
        // The predicate stands in for the disk: it accepts the one folder named by present, or
        // none when present is null. The cases therefore do not depend on what is installed.
        Assert.Equal(expected, LuaLibraries.FindModuleFolder(architecture, folder => folder == present));
    }

    [Fact]
    public void OnThisMachineTheFoundFolderHoldsTheModules()
    {
        // Reads the real disk, so it needs the modules installed on the machine running the tests.
        Assert.True(File.Exists(Path.Combine(LuaLibraries.ModuleFolder, "cjson.so")), LuaLibraries.ModuleFolder);
    }

    [Fact]
    public void ASetFolderWinsAndAFolderWithoutTheModulesFailsNamingThePath()
    {
        // The random name makes a path that does not exist, and the folder is never created.
        string empty = Path.Combine(Path.GetTempPath(), "gorsel-no-modules-" + Guid.NewGuid().ToString("N"));
        try
        {
            LuaLibraries.ModuleFolder = empty;
            Assert.Equal(empty, LuaLibraries.ModuleFolder);
            // A new state is used because the one from the constructor already has its modules
            // opened.
            using var lua = new LuaState();
            var error = Assert.Throws<DllNotFoundException>(() => LuaLibraries.OpenCjson(lua));
            Assert.Contains(empty, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Null drops the set folder and returns to the search; without it, later tests would
            // look in the missing folder.
            LuaLibraries.ModuleFolder = null;
        }
        // Confirms that the search works again after the reset.
        Assert.True(File.Exists(Path.Combine(LuaLibraries.ModuleFolder, "cjson.so")));
    }
}
