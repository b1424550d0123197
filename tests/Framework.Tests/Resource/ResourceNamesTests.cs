/*
 * Checks the reason ResourceNames gives for refusing a file name, where null means the name is
 * acceptable. The method works on the text alone, so no resource scope is needed.
 */
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

public sealed class ResourceNamesTests
{
    /// <summary>
    /// Dots count only as a whole segment, so "a..b.k" and ".hidden" pass. A trailing slash leaves
    /// an empty last segment and is refused.
    /// </summary>
    [Theory]
    [InlineData("ui/a.k", null)]
    [InlineData("patch_info", null)]
    [InlineData("ui/.hidden/a.k", null)]
    [InlineData("a..b.k", null)]
    [InlineData("", "empty name")]
    [InlineData("/etc/passwd", "rooted path")]
    [InlineData("../outside.k", "\"..\" segment")]
    [InlineData("ui/../../outside.k", "\"..\" segment")]
    [InlineData("ui/..", "\"..\" segment")]
    [InlineData("ui\\a.k", "backslash")]
    [InlineData("c:/windows/a.k", "colon")]
    [InlineData("ui/a\0.k", "NUL character")]
    [InlineData("ui/a\u0007.k", "control character")]
    [InlineData("ui//a.k", "empty path segment")]
    [InlineData("ui/./a.k", "\".\" segment")]
    [InlineData("ui/", "empty path segment")]
    public void NamesThatCouldLeaveTheirRootAreRejectedWithAReason(string name, string? reason)
    {
        Assert.Equal(reason, ResourceNames.GetUnsafeReason(name));
    }
}
