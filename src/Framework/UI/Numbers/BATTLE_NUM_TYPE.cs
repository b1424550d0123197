namespace Framework.UI;

/// <summary>The kind a battle-number template is labelled with; the number's logic does not read it.</summary>
public enum BATTLE_NUM_TYPE
{
    普伤 = 0,
    暴击 = 1,
    恢复 = 2,
    状态 = 3,
    装备属性 = 4,
}
