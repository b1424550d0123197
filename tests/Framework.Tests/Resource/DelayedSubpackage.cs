/*
 * Plays an on-demand download service that knows one record, so a test decides how many frames the
 * file takes and what its arrival does. The synchronous and the asynchronous path both end in
 * Arrive.
 */
using System.Collections;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>An on-demand service whose one listed file "arrives" (is written) after a few frames of waiting.</summary>
internal sealed class DelayedSubpackage : ISubpackageService
{
    private readonly ResFileInfo _record;
    private readonly Action _arrive;
    private readonly int _frames;

    public DelayedSubpackage(ResFileInfo record, int frames, Action arrive)
    {
        _record = record;
        _frames = frames;
        _arrive = arrive;
    }

    public int AsyncWaits;

    public ResFileInfo? EnqueueSync(string file) => file == _record.file ? _record : null;

    public void EnsureReadySync(string file)
    {
        if (file == _record.file && !_record.isDone)
            Arrive();
    }

    public bool NeedDownload(string file, out ResFileInfo? record)
    {
        record = file == _record.file ? _record : null;
        return record is { isDone: false };
    }

    public IEnumerator EnsureReadyAsync(ResFileInfo record)
    {
        AsyncWaits++;
        // With _frames at 0 nothing is yielded and the file arrives on the enumerator's first
        // step.
        for (int i = 0; i < _frames; i++)
            yield return null;
        Arrive();
    }

    private void Arrive()
    {
        // The action runs first, so the file exists before the record reports done.
        _arrive();
        _record.SetDone();
    }
}
