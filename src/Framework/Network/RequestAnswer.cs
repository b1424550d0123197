using System.Collections;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>
/// The one answer of an HTTP module request, and the frame-task routine that produces it. The routine
/// answers through <see cref="Answer"/> or <see cref="AnswerTexture"/>; whatever happens after that, no second
/// answer goes out. When the routine throws, or ends without answering, this answers (FAIL, reason) in its
/// place, so every request ends in exactly one callback. A callback that throws is logged. Main thread.
/// </summary>
internal sealed class RequestAnswer : IEnumerator, IDisposable
{
    private readonly DelegateResponseCallBack? _text;
    private readonly DelegateTextureResponseCallBack? _texture;
    private IEnumerator? _routine;
    private bool _answered;

    private RequestAnswer(DelegateResponseCallBack? text, DelegateTextureResponseCallBack? texture)
    {
        _text = text;
        _texture = texture;
    }

    /// <summary>An answer for a text (or code-only) callback.</summary>
    public static RequestAnswer For(DelegateResponseCallBack? callback) => new(callback, null);

    /// <summary>An answer for a texture callback.</summary>
    public static RequestAnswer For(DelegateTextureResponseCallBack? callback) => new(null, callback);

    /// <summary>Whether the answer went out.</summary>
    public bool IsAnswered => _answered;

    /// <summary>The routine that produces the answer; set once, before the task starts.</summary>
    public RequestAnswer Runs(IEnumerator routine)
    {
        _routine = routine;
        return this;
    }

    /// <summary>Calls the text callback, the first time only.</summary>
    public void Answer(ResponseCode code, string? text)
    {
        if (_answered)
            return;
        _answered = true;
        if (_text is not null)
        {
            try
            {
                _text(code, text);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"HTTP: a result callback failed: {e.Message}");
            }
        }
        else
            AnswerTextureCallback(code, null, text);
    }

    /// <summary>Calls the texture callback, the first time only.</summary>
    public void AnswerTexture(ResponseCode code, Texture2D? texture, string? text)
    {
        if (_answered)
            return;
        _answered = true;
        AnswerTextureCallback(code, texture, text);
    }

    /// <inheritdoc/>
    public object? Current => _routine?.Current;

    /// <inheritdoc/>
    public bool MoveNext()
    {
        bool more;
        try
        {
            more = _routine!.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Error($"HTTP: a request failed unexpectedly: {e}");
            Answer(ResponseCode.FAIL, "request failed: " + e.Message);
            return false;
        }
        if (!more && !_answered)
        {
            EngineLog.Error("HTTP: a request ended without a result");
            Answer(ResponseCode.FAIL, "request ended without a result");
        }
        return more;
    }

    /// <inheritdoc/>
    public void Reset() => throw new NotSupportedException();

    /// <summary>Ends the routine (its finally blocks release its request) when the task stops early.</summary>
    public void Dispose() => (_routine as IDisposable)?.Dispose();

    private void AnswerTextureCallback(ResponseCode code, Texture2D? texture, string? text)
    {
        if (_texture is null)
            return;
        try
        {
            _texture(code, texture, text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"HTTP: a texture callback failed: {e.Message}");
        }
    }
}
