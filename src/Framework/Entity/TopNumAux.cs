using Brisle.Binding;
using Framework.Tools;
using Framework.UI;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// Shows floating battle numbers over the object it sits on (an entity's or a UI object): each call takes a
/// number object of the type's group from the UI factory, lays it out and starts it. Main thread only.
/// </summary>
[LuaBind]
public sealed class TopNumAux : Component
{
    /// <summary>Shows <paramref name="value"/> (through the shared integer text cache) under the number root.</summary>
    public void ShowNum(int type, int value, string? info) => ShowNum(type, IntegerToString.GetStringValue(value), info, null);

    /// <summary>Shows <paramref name="value"/> under the number root.</summary>
    public void ShowNum(int type, string? value, string? info) => ShowNum(type, value, info, null);

    /// <summary>Shows <paramref name="value"/> under <paramref name="parent"/> (the number root when missing).</summary>
    public void ShowNum(int type, int value, string? info, SceneObject? parent) => ShowNum(type, IntegerToString.GetStringValue(value), info, parent);

    /// <summary>Shows <paramref name="value"/> under <paramref name="parent"/>; types without a template group show nothing.</summary>
    public void ShowNum(int type, string? value, string? info, SceneObject? parent)
    {
        if (type is < 10 or > 89)
            return;
        UIFactory.Instance.GetBattleNumber(type, obj =>
        {
            var num = obj.GetComponentInChildren<UIBattleNum>();
            if (num is null)
                return;
            num.InitNum(this, type, value, info);
            num.PlayAni(true);
        }, parent);
    }
}
