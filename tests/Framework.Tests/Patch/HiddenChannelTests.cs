/*
 * Tests how Patcher.GetPostfix picks a channel postfix from two sources: a marker file in the
 * patch folder and the taps counted by a BackDoor component. A postfix chosen by taps wins over
 * the marker, and a release build uses neither. The intranet keyword in the marker gives an empty
 * postfix and sets PatchVersion.forceIntranet.
 */
using Framework.Patch;
using Framework.Resource;
using Gorsel.Engine.Scene;

namespace Gorsel.Framework.Tests.Patch;

public sealed class HiddenChannelTests : AppTestBase
{
    /// <summary>
    /// Uses the current MarkerFileName, so a test that renames the marker must do so before calling
    /// this.
    /// </summary>
    private void WriteMarker(string text)
    {
        string dir = PathUtils.GetDir(ProviderType.Patch);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, HiddenChannel.MarkerFileName), text);
    }

    /// <summary>
    /// Surrounding white space is trimmed, and the keyword is case-sensitive: in lower case it is
    /// an ordinary postfix. Null means no postfix was chosen, while the empty string goes with the
    /// intranet.
    /// </summary>
    public static TheoryData<bool, string?, string?, bool> Cases => new()
    {
        // development build, marker text (null: no marker), postfix, intranet
        { true, null, null, false },
        { true, "beta\n", "beta", false },
        { true, "  QUILLBOX\r\n", "", true },
        { true, "quillbox", "quillbox", false },
        { false, null, null, false },
        { false, "beta", null, false },
        { false, "QUILLBOX\n", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheMarkerChoosesThePostfixOrTheIntranetInDevelopmentBuildsOnly(bool debug, string? marker, string? postfix, bool intranet)
    {
        global::Framework.Debug.isDebugBuild = debug;
        if (marker != null)
            WriteMarker(marker);
        if (!debug && marker != null)
            ExpectLog("ignored in a release build");

        // Keep GetPostfix before the intranet check, as no other call in this test makes the
        // marker count.
        Assert.Equal(postfix, Patcher.GetPostfix());
        Assert.Equal(intranet, PatchVersion.forceIntranet);
    }

    [Fact]
    public void TheMarkerNameAndKeywordAreSettings()
    {
        global::Framework.Debug.isDebugBuild = true;
        HiddenChannel.MarkerFileName = "dev.txt";
        HiddenChannel.IntranetKeyword = "INSIDE";
        WriteMarker("INSIDE");

        Assert.Equal("", Patcher.GetPostfix());
        Assert.True(PatchVersion.forceIntranet);
    }

    private static BackDoor Door(params string[] entries)
    {
        BackDoor door = new SceneObject("Door").AddComponent<BackDoor>();
        door.TriggerLimit.AddRange(entries);
        return door;
    }

    [Fact]
    public void TwoRightTapsAndALeftTapChooseTheThirdEntryOverTheMarker()
    {
        global::Framework.Debug.isDebugBuild = true;
        WriteMarker("fromfile");
        BackDoor door = Door("a", "b", "c");
        // Right taps count up a zero-based index: two taps point at entry 2, "c". The left tap
        // confirms the choice and resets the count.
        door.OnRightClick();
        door.OnRightClick();
        door.OnLeftClick();

        Assert.Equal("c", BackDoor.OverridePostfix);
        Assert.Equal(0, door.TapCount);
        Assert.Equal("c", Patcher.GetPostfix());
    }

    /// <summary>
    /// With two entries, 5 taps point past the end and 1 tap points at the empty entry. Neither
    /// sets an override, yet the count still returns to 0.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void ALeftTapBeyondTheListOrOnAnEmptyEntryChangesNothing(int taps)
    {
        global::Framework.Debug.isDebugBuild = true;
        BackDoor door = Door("a", "");
        for (int i = 0; i < taps; i++)
            door.OnRightClick();
        door.OnLeftClick();

        Assert.Null(BackDoor.OverridePostfix);
        Assert.Equal(0, door.TapCount);
    }

    [Fact]
    public void AReleaseBuildIgnoresTheTaps()
    {
        BackDoor door = Door("a", "b");
        door.OnRightClick();
        door.OnLeftClick();

        // Stays null although one right tap points at "b", a valid entry.
        Assert.Null(BackDoor.OverridePostfix);
        Assert.Null(Patcher.GetPostfix());
    }
}
