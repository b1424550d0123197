namespace Framework.Plugin;

/// <summary>The share strategy without a service: <see cref="ShareContentFull"/> reports a failed share at once and returns 0.</summary>
public sealed class SocialShareStratDummy(int no) : SocialShareStratBase(no)
{
    /// <inheritdoc />
    public override int ShareContentFull(int platformType, int contentType, string imgPath, string jsonStr, bool enableEditor)
    {
        SocialShareAgent.SendLuaEvent((int)SocialShareEventType.ShareFinish, (int)SocialShareResponseState.Fail, "", "", "");
        return 0;
    }
}
