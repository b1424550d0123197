using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Framework.Plugin;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Patch;

/// <summary>
/// The start-up permission step: a dialog that lists the permissions to request, and the request
/// after the player accepted. This build requests no permission (<see cref="Permissions"/> stays
/// empty) and its start-up check ends at once. Main thread.
/// </summary>
public sealed class PermissionChecker
{
    /// <summary>Template of the permission dialog (a path under the UI folder).</summary>
    public const string kPrefabPath = "System/Login/LoginRightConfirmCanvas";

    public const int SortOrder = 50;

    /// <summary>Preference set to 1 once the player accepted the start-up request.</summary>
    public const string kPermissionOnStartRequested = "PermissionOnStartRequested";

    /// <summary>Permission names to request; empty when created.</summary>
    public List<string> Permissions { get; } = [];

    /// <summary>Per-frame task: on this platform build it reads the running platform and ends at once.</summary>
    public IEnumerator CheckPermissionOnGameStart()
    {
        EngineLog.Log($"PATCH: no start-up permissions are requested on {Application.Platform}");
        yield break;
    }

    /// <summary>The permission list of the platform; none on this build.</summary>
    public List<string>? GetPermissionList() => null;

    /// <summary>
    /// Per-frame task: shows the dialog with <see cref="GetPermissionText"/> until the player chooses;
    /// confirm stores <see cref="kPermissionOnStartRequested"/> and requests the permissions, deny (or a
    /// dialog without its component) stops the game. Then waits 0.5 seconds.
    /// </summary>
    public IEnumerator ShowDialog()
    {
        int id = UIFactory.Instance.CreateWindow(kPrefabPath, null, true, SortOrder);
        UIController? controller = UIFactory.Instance.GetUI(id)?.Controller;
        if (controller != null && EngineObject.IsAlive(controller))
        {
            int choice = -1;
            PermissionDialogController? dialog = controller.SceneObject.GetComponent<PermissionDialogController>();
            if (dialog != null)
            {
                dialog.SetText(GetPermissionText());
                dialog.SetCallback(ok => choice = ok ? 1 : 0);
                while (choice == -1)
                    yield return null;
            }
            UIFactory.Instance.DestroyUI(id);
            if (choice == 1)
            {
                Preferences.SetInt(kPermissionOnStartRequested, 1);
                Preferences.Save();
                yield return RequestPermission();
            }
            else
            {
                EngineLog.Log(dialog == null
                    ? $"PATCH: the permission dialog \"{kPrefabPath}\" has no {nameof(PermissionDialogController)}; counted as a refusal"
                    : "PATCH: the player refused the start-up permissions");
                Steward.Instance?.StopGame();
            }
        }
        yield return new WaitSeconds(0.5f);
    }

    /// <summary>Per-frame task: hands the permission names as a JSON array to the Android request, then waits one frame.</summary>
    public IEnumerator RequestPermission()
    {
        var names = new JsonArray();
        foreach (string name in Permissions)
            names.Add(name);
        PermissionManager.RequestAndroidPermissions(names.ToJsonString());
        yield return null;
    }

    /// <summary>
    /// The dialog text: the "permissionTip" heading, then per permission whose patch text holds a
    /// title, a bar and a description, an orange title line and a smaller description line.
    /// </summary>
    public string GetPermissionText()
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "<size=24>{0}</size>\n\n", Patcher.GetPatchText("permissionTip", "Permission"));
        foreach (string name in Permissions)
        {
            string entry = Patcher.GetPatchText(name, "");
            if (entry.Length == 0)
                continue;
            string[] parts = entry.Split('|');
            if (parts.Length < 2)
                continue;
            sb.AppendFormat(CultureInfo.InvariantCulture, "<color=orange><size=30>{0}</size></color>\n", parts[0]);
            sb.AppendFormat(CultureInfo.InvariantCulture, "<size=23>{0}</size>\n", parts[1]);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
