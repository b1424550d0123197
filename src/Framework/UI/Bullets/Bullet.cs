using System.Numerics;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>One bullet comment object: its two texts, its row, its speed and its timing.</summary>
public sealed class Bullet
{
    public Bullet(UIEmojiText main, UIEmojiText? large)
    {
        mEmojiText = main;
        mEmojiLargeTxt = large;
    }

    /// <summary>The comment still holds its row.</summary>
    public bool trriger = true;
    public UIEmojiText mEmojiText;
    public UIEmojiText? mEmojiLargeTxt;
    /// <summary>UI units per second.</summary>
    public float speed;
    public int type;
    public BulletScreen.RowInfo? rowInfo;
    /// <summary>The comment is moving.</summary>
    public bool IsShowing;
    /// <summary>Gap kept behind the comment before its row is free again.</summary>
    public float bulletGap;
    /// <summary>A comment waiting behind this one on the same row.</summary>
    public Bullet? nextBullet;
    /// <summary>Unscaled time at which the comment leaves.</summary>
    public float hideTime;
    /// <summary>Unscaled time at which the comment starts (and the one waiting behind it).</summary>
    public float nextShowTime;

    /// <summary>Preferred width of the two texts together.</summary>
    public float Width => mEmojiText.PreferredWidth + (mEmojiLargeTxt?.PreferredWidth ?? 0f);

    /// <summary>Local x of the comment's left edge.</summary>
    public float X
    {
        get => mEmojiText.RectTransform.LocalPosition.X;
        set
        {
            var p = mEmojiText.RectTransform.LocalPosition;
            mEmojiText.RectTransform.LocalPosition = new Vector3(value, p.Y, p.Z);
        }
    }

    /// <summary>Local y of the comment.</summary>
    public float Y
    {
        get => mEmojiText.RectTransform.LocalPosition.Y;
        set
        {
            var p = mEmojiText.RectTransform.LocalPosition;
            mEmojiText.RectTransform.LocalPosition = new Vector3(p.X, value, p.Z);
        }
    }

    /// <summary>Whether the comment's texts are shown.</summary>
    public bool IsVisible => mEmojiText.SceneObject.ActiveSelf;

    public void SetVisible(bool visible)
    {
        if (EngineObject.IsAlive(mEmojiText) && mEmojiText.SceneObject.ActiveSelf != visible)
            mEmojiText.SceneObject.SetActive(visible);
    }
}
