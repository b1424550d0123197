using Brisle.Binding;

namespace Framework.Settings;

/// <summary>Which quality profile the model code follows: the lobby's show profile or the battle profile.</summary>
[LuaBind]
public enum QualityProfileId
{
    Show = 0,
    Battle = 1,
}
