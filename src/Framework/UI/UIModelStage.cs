using Brisle;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// A model stage: a template with a 3D scene shown in the UI, numbered from the panel-id counter.
/// This part binds the stage to its script table; rendering the scene into the UI comes with the
/// rich UI content.
/// </summary>
public class UIModelStage : Component
{
    /// <summary>The stage id.</summary>
    public int ID { get; private set; }

    /// <summary>The bound script table, or null.</summary>
    public LuaTable? LuaObj { get; private set; }

    /// <summary>Binds the stage: stores id and table and calls the table's "OnCtorEnd"(table, id, stage).</summary>
    public virtual void OnInitEnd(int id, LuaTable? table)
    {
        ID = id;
        LuaObj = table;
        if (table?.GetFunction("OnCtorEnd") is { } f)
        {
            using (f)
                f.Call(table, id, this);
        }
    }

    /// <summary>Forgets the table before the stage is destroyed.</summary>
    public virtual void Clear() => LuaObj = null;
}
