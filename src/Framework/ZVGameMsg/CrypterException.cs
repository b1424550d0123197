namespace ZVGameMsg;

/// <summary>A body that <see cref="Crypter"/> cannot take; the message names what was wrong.</summary>
public sealed class CrypterException : Exception
{
    public const string LengthMessage = "len is not correct.";
    public const string CountMessage = "count is not correct";
    public const string BlockMessage = "Decrypt8Bytes() failed.";
    public const string TailMessage = "tail is not filled correct.";
    public const string KeyMessage = "key is null.";

    public CrypterException(string message) : base(message)
    {
    }
}
