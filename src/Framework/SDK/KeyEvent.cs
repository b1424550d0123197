/*
 * Fixes the texts that name key-event types and start-up or login steps. GameFlow.kName2ID keys
 * its load-step ids by some of the step names, and NimblaLogBase.LogConversionEvent looks steps up
 * there by exact, case-sensitive text. A step with an id becomes a "game_load" record, which
 * carries the name itself when no sub-step name is given.
 */
namespace Framework.SDK;

/// <summary>Key-event type names and the start-up and login step names of conversion lines.</summary>
public static class KeyEvent
{
    public const string TYPE_CONVERSION = "conversion";
    public const string TYPE_DOWNLOAD = "download";
    public const string TYPE_RECHARGE = "recharge";
    public const string TYPE_PATCH = "patch";
    public const string TYPE_CLIENT_WARNING = "client_warning";
    public const string TYPE_CLIENT_ERROR = "client_error";

    /// <summary>
    /// Has no load-step id, so LogConversionEvent builds no record but still restarts the step
    /// timer, shortening the next step's "load_time".
    /// </summary>
    public const string START_FIRST = "start_first";
    public const string START_UP = "start_up";
    public const string CORVEX_ENTRY = "corvex_entry";
    public const string OBB_INIT = "obb_init";
    public const string LUA_PREINIT = "lua_preinit";
    public const string SPLASH_START = "splash_start";
    public const string SPLASH_END = "splash_end";
    public const string CREATE_PATCH_UI = "create_patch_ui";
    public const string HEADCODE = "headcode";
    public const string SUBPKG_FOREGROUND = "subpkg_foreground";
    public const string PATCH_VERSION = "patch_version";
    public const string PATCH_INFO = "patch_info";
    public const string FORCE_UPDATA = "force_updata";
    /// <summary>
    /// Id 88: sub-step 0 gives "load_step" 88, sub-step 2 gives 2 + 10 * 88 = 882.
    /// </summary>
    public const string PATCH_START = "patch_start";
    public const string PATCH_FINISH = "patch_finish";
    public const string PATCH_INIT = "patch_init";
    public const string PATCH_SIZE = "patch_size";
    public const string PATCH_CONFRIM = "patch_download_confirmBtn";
    public const string PATCH_CANCEL = "patch_download_cancelBtn";
    public const string LUA_START = "lua_start";
    public const string LOGIN_ACCOUNT_FINISH = "login_account_finish";
    public const string LOGIN_ACCOUNT_FAIL = "login_account_fail";
    public const string BIND_ACCOUNT_FINISH = "bind_account_finish";
    /// <summary>
    /// Id 140, below the 150 of success, whereas a failed account login (115) is above its success
    /// (110).
    /// </summary>
    public const string BIND_ACCOUNT_FAIL = "bind_account_fail";
    public const string LOGIN_ROLE_START = "login_role_start";
    public const string LOGIN_ROLE_FINISH = "login_role_finish";
}
