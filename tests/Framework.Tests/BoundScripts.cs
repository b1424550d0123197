using Brisle;

namespace Gorsel.Framework.Tests;

/// <summary>A script state with the base libraries and every bound class of the framework, as game scripts see them.</summary>
internal static class BoundScripts
{
    /// <summary>A fresh state; <paramref name="globals"/> are set as globals, in pairs of name and object.</summary>
    public static LuaState Create(params (string Name, object Value)[] globals)
    {
        var lua = new LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        lua.Start();
        foreach ((string name, object value) in globals)
        {
            lua.PushObject(value);
            lua.SetGlobal(name);
        }
        return lua;
    }
}
