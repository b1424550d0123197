using Brisle;
using Framework.CameraSystem;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Framework.Tests.CameraSystem;

namespace Gorsel.Framework.Tests.UI;

/// <summary>What the scene-interaction tests share: a camera manager over in-memory templates and a script log.</summary>
internal static class DragTestRig
{
    /// <summary>Adds the rig "group" ("Cameras/MainCamera") and the shake controller to <paramref name="templates"/> and starts the camera manager with it.</summary>
    public static void StartCameras(FakeTemplates templates)
    {
        templates.AddAddress("group", () =>
        {
            var group = new SceneObject("Group");
            var cameras = new SceneObject("Cameras");
            cameras.Transform.SetParent(group.Transform, false);
            var main = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            main.Transform.SetParent(cameras.Transform, false);
            main.AddComponent<Camera>();
            return group;
        });
        templates.Assets[CameraGroup.ShakeControllerPath] = CameraTestBase.ShakeController();
        CameraManager.Templates = templates;
        CameraManager.Init("group");
    }

    /// <summary>The lines of the script global <c>log</c>, which is then emptied.</summary>
    public static string[] TakeLog(LuaState lua)
    {
        var t = (LuaTable)lua.DoString("local l = log; log = {}; return l")[0]!;
        var lines = new string[t.Length];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = (string)t[i + 1]!;
        t.Dispose();
        return lines;
    }
}
