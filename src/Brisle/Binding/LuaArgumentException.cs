namespace Brisle.Binding;

/// <summary>A bad argument to a bound member; its message is the script error as it stands.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>Creates the exception with the complete script error text.</summary>
    public LuaArgumentException(string message)
        : base(message)
    {
    }
}
