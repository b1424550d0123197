namespace Framework.Tools.Threading;

/// <summary>One posted piece of work of a <see cref="CustomSynchronizationContext"/>.</summary>
public readonly struct WorkRequest
{
    /// <summary>The work and its argument; a sender's event is signalled once it ran.</summary>
    public WorkRequest(SendOrPostCallback callback, object? state, ManualResetEventSlim? waitHandle)
    {
        m_DelagateCallback = callback;
        m_DelagateState = state;
        m_WaitHandle = waitHandle;
    }

    /// <summary>The work.</summary>
    public readonly SendOrPostCallback m_DelagateCallback;

    /// <summary>The work's argument.</summary>
    public readonly object? m_DelagateState;

    /// <summary>The event a <c>Send</c> waits on, or null for a post.</summary>
    public readonly ManualResetEventSlim? m_WaitHandle;

    /// <summary>Runs the work; an error is reported and dropped so that the owner's loop goes on.</summary>
    public void Invoke()
    {
        try
        {
            m_DelagateCallback(m_DelagateState);
        }
        catch (Exception e)
        {
            System.Diagnostics.Trace.TraceError($"Threading: posted work failed: {e}");
        }
        finally
        {
            m_WaitHandle?.Set();
        }
    }
}
