namespace Framework;

/// <summary>Raised by <see cref="Steward"/> before a reload resets the native subsystems.</summary>
public delegate void GameResetEvent();
