using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>Registers template component types without taking a name another area gave to a different type.</summary>
internal static class TemplateTypeRegistration
{
    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="name"/> and lets <paramref name="fields"/> fill
    /// its field table; when the name belongs to another type, that registration stays and a warning says so.
    /// </summary>
    public static void Add<T>(string name, Action<TemplateComponentType<T>>? fields = null) where T : Component, new()
    {
        if (TemplateComponents.Find(name) is { } existing && existing.Type != typeof(T))
        {
            EngineLog.Log($"UI: template type '{name}' is registered for {existing.Type.FullName}; {typeof(T).FullName} is not registered under it");
            return;
        }
        TemplateComponentType<T> type = TemplateComponents.Register<T>(name);
        fields?.Invoke(type);
    }
}
