/*
 * Pins down how SallowBaseData reads JSON objects, converts their values and writes them back.
 * Most tests compare the complete output text, so key order and the difference between a number
 * and a quoted number both matter. The flag of StringToData and CopyData decides whether the old
 * content is replaced (true) or merged with the new (false).
 */
using Framework.SDK;

namespace Gorsel.Framework.Tests.SDK;

public sealed class SallowBaseDataTests : AppTestBase
{
    private static SallowBaseData Parse(string json)
    {
        var data = new SallowBaseData();
        data.StringToData(json, true);
        return data;
    }

    /// <summary>
    /// An int is read from a whole number or its text; 1.5 and 99999999999, which is too large for
    /// an int, give 0 but keep their text. Only the text form "1" counts as true, so a JSON true
    /// reads as "True" and its flag is false.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"text"}""", "text", 0, false)]
    [InlineData("""{"k":42}""", "42", 42, false)]
    [InlineData("""{"k":"1"}""", "1", 1, true)]
    [InlineData("""{"k":1}""", "1", 1, true)]
    [InlineData("""{"k":true}""", "True", 0, false)]
    [InlineData("""{"k":false}""", "False", 0, false)]
    [InlineData("""{"k":1.5}""", "1.5", 0, false)]
    [InlineData("""{"k":null}""", "", 0, false)]
    [InlineData("""{}""", "", 0, false)]
    [InlineData("""{"k":[1,"x"]}""", """[1,"x"]""", 0, false)]
    [InlineData("""{"k":"99999999999"}""", "99999999999", 0, false)]
    public void ValuesReadAsTheirTextForm(string json, string text, int number, bool flag)
    {
        SallowBaseData data = Parse(json);
        Assert.Equal((text, number, flag), (data.GetData("k"), data.GetInt("k"), data.GetBool("k")));
    }

    [Fact]
    public void NumbersReadAsFloatsAndBadTextAsZero()
    {
        SallowBaseData data = Parse("""{"f":"2.25","n":3,"bad":"x"}""");
        Assert.Equal((2.25f, 3f, 0f, 0f), (data.GetNumber("f"), data.GetNumber("n"), data.GetNumber("bad"), data.GetNumber("none")));
    }

    [Fact]
    public void TheTextKeepsTheOrderOfAdditionAndEscapesBeyondAscii()
    {
        var data = new SallowBaseData();
        data.SetData("name", "Ål中");
        // SetData stores text, so true becomes "1" and 2 becomes "2", whereas SetInt and SetNumber
        // write bare numbers.
        data.SetData("flag", true);
        data.SetData("count", 2);
        data.SetInt("level", 7);
        data.SetNumber("ratio", 0.5f);
        // Setting a key that exists changes its value but keeps its place at the front.
        data.SetData("name", "b\"q");
        Assert.Equal("""{"name":"b\"q","flag":"1","count":"2","level":7,"ratio":0.5}""", data.DataToString());
        data.SetData("name", "Ål中");
        Assert.StartsWith("""{"name":"\u00c5l\u4e2d",""", data.DataToString());
        Assert.Equal("Ål中", Parse(data.DataToString()).GetData("name"));
    }

    [Fact]
    public void MergingSetsEachKeyAndClearingReplacesTheMap()
    {
        SallowBaseData data = Parse("""{"a":"1","b":{"x":1}}""");
        // The merge changes "a" in place, leaves "b" alone and appends "c".
        data.StringToData("""{"a":"2","c":3}""", false);
        Assert.Equal("""{"a":"2","b":{"x":1},"c":3}""", data.DataToString());
        data.StringToData("""{"z":0}""", true);
        Assert.Equal("""{"z":0}""", data.DataToString());
        data.StringToData("", true);
        Assert.Equal("{}", data.DataToString());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    [InlineData("3")]
    public void TextThatIsNotAnObjectReadsAsEmpty(string text)
    {
        ExpectLog("read as an empty object");
        SallowBaseData data = Parse("""{"keep":"1"}""");
        // Unreadable text counts as an object without keys: merging it changes nothing, while
        // replacing with it leaves the map empty.
        data.StringToData(text, false);
        Assert.Equal("""{"keep":"1"}""", data.DataToString());
        data.StringToData(text, true);
        Assert.Equal("{}", data.DataToString());
    }

    /// <summary>
    /// A renamed key moves to the end, so "b" follows "c". Renaming onto the existing "c"
    /// overwrites its value, leaving one entry. Equal names, a missing source or an empty target
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData("a", "b", """{"c":"2","b":"1"}""")]
    [InlineData("a", "a", """{"a":"1","c":"2"}""")]
    [InlineData("missing", "b", """{"a":"1","c":"2"}""")]
    [InlineData("a", "", """{"a":"1","c":"2"}""")]
    [InlineData("a", "c", """{"c":"1"}""")]
    public void RenameKeyMovesAValueOnlyWhenBothKeysAreGivenAndDiffer(string from, string to, string expected)
    {
        SallowBaseData data = Parse("""{"a":"1","c":"2"}""");
        data.RenameKey(from, to);
        Assert.Equal(expected, data.DataToString());
    }

    [Fact]
    public void CopyDataMergesOrReplaces()
    {
        SallowBaseData data = Parse("""{"a":"1"}""");
        data.CopyData(Parse("""{"b":2}"""), false);
        Assert.Equal("""{"a":"1","b":2}""", data.DataToString());
        data.CopyData(Parse("""{"c":3}"""), true);
        Assert.Equal("""{"c":3}""", data.DataToString());
    }
}
