namespace Framework.UI;

/// <summary>The colour asset: the list of colour records that make up the UI colour table.</summary>
[Serializable]
public sealed class UIColorDataObject
{
    /// <summary>The records, with unique ids.</summary>
    public List<UIColorData> datas = new();
}
