namespace Framework.SDK;

/// <summary>Start-up and login step names with their load-step ids (steps not listed have none).</summary>
public static class GameFlow
{
    /// <summary>Load-step id of each step name.</summary>
    public static readonly IReadOnlyDictionary<string, int> kName2ID = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [KeyEvent.CORVEX_ENTRY] = 10,
        [KeyEvent.OBB_INIT] = 20,
        [KeyEvent.LUA_PREINIT] = 30,
        [KeyEvent.SPLASH_END] = 40,
        [KeyEvent.CREATE_PATCH_UI] = 50,
        [KeyEvent.HEADCODE] = 60,
        [KeyEvent.PATCH_VERSION] = 70,
        [KeyEvent.PATCH_INFO] = 80,
        [KeyEvent.PATCH_START] = 88,
        [KeyEvent.PATCH_FINISH] = 90,
        [KeyEvent.LUA_START] = 100,
        [KeyEvent.LOGIN_ACCOUNT_FINISH] = 110,
        [KeyEvent.LOGIN_ACCOUNT_FAIL] = 115,
        [KeyEvent.LOGIN_ROLE_START] = 120,
        [KeyEvent.LOGIN_ROLE_FINISH] = 130,
        [KeyEvent.BIND_ACCOUNT_FAIL] = 140,
        [KeyEvent.BIND_ACCOUNT_FINISH] = 150,
    };
}
