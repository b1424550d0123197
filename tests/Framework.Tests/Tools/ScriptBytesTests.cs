/*
 * Passes Lua strings with arbitrary bytes to LuaToolkit.md5, the AES functions and FileUtils. A
 * Lua string is a sequence of bytes while a C# string holds UTF-16, so a conversion through text
 * could alter them. Each test runs a script in its own Lua state with the generated bindings
 * registered.
 */
using System.Security.Cryptography;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

/// <summary>Hashing, the cipher and the file functions take a script's exact bytes, or refuse a path they cannot name.</summary>
public sealed class ScriptBytesTests : AppTestBase
{
    private readonly Brisle.LuaState _lua = new();

    public ScriptBytesTests()
    {
        _lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(_lua);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Lua decodes the escapes: \255 is the byte 0xFF, which is never valid in UTF-8, and \0 shows
    /// that the string is not cut at a zero. \195\169 is one character in UTF-8 but must be hashed
    /// as two bytes.
    /// </summary>
    [Theory]
    [InlineData("\\255", new byte[] { 0xFF })]
    [InlineData("a\\0\\128b", new byte[] { 0x61, 0, 0x80, 0x62 })]
    [InlineData("h\\195\\169", new byte[] { 0x68, 0xC3, 0xA9 })]
    public void Md5HashesTheBytesOfTheString(string escaped, byte[] bytes) =>
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)),
            _lua.DoString($"return Framework.Tools.LuaToolkit.md5('{escaped}')")[0]);

    [Fact]
    public void BinaryPlaintextAndCiphertextSurviveTheCipher()
    {
        // The comparisons are made in Lua, so only booleans cross into C# and no conversion of the
        // results can hide a changed byte.
        object?[] r = _lua.DoString(@"
            local A = Framework.Tools.AES
            local plain = '\255\254\0binary\128'
            local key = '0123456789abcdef'
            local combined = A.AESEncryptStringToBytes(plain, key)
            return A.AESDecryptStringFromBytes(combined, key) == plain,
                A.AESDecryptStringFromStringStrKey(combined, key) == plain,
                A.AESDecryptStringFromBase64StrKey(A.AESEncryptStringToBase64(plain, key), key) == plain");
        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void APathWithBytesThatAreNotUtf8IsRefusedByName()
    {
        // pcall turns the refusal into false and a message, which must name the called function so
        // that a script's author can find the call.
        object?[] r = _lua.DoString($@"
            local ok, e = pcall(Framework.Tools.FileUtils.Exists, '{FileUtils.GetDocumentPath()}a\255.txt', false)
            return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("FileUtils.Exists", (string)r[1]!);
        Assert.Contains("not valid UTF-8", (string)r[1]!);
    }
}
