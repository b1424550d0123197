namespace Framework.UI;

/// <summary>Number groups of the floating battle numbers and their template names.</summary>
public static class BattleNumberGroups
{
    /// <summary>Template path of a group; {0} is the group's suffix.</summary>
    public const string TemplateFormat = "UI/System/Battle/Num/BattleNum{0}.prefab";

    private static readonly string[] s_suffixes = ["Lose", "Crit", "Add", "State", "Kill", "SkillLose", "SkillCrit", "EquipAttr"];

    /// <summary>The group of a number type: types 10-19 are group 1, 20-29 group 2, and so on.</summary>
    public static int GroupOf(int numberType) => numberType / 10;

    /// <summary>A fresh table of group to template suffix (groups 1-8).</summary>
    public static Dictionary<int, string> CreateSuffixTable()
    {
        var table = new Dictionary<int, string>(s_suffixes.Length);
        for (int i = 0; i < s_suffixes.Length; i++)
            table[i + 1] = s_suffixes[i];
        return table;
    }
}
