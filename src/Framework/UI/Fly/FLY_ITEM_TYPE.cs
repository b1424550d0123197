namespace Framework.UI;

/// <summary>The kinds of flying cell a <see cref="FlyIconPool"/> makes.</summary>
public enum FLY_ITEM_TYPE
{
    Effect = 0,
    Icon = 1,
}
