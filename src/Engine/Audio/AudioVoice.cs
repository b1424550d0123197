namespace Gorsel.Engine.Audio;

/// <summary>Handle of one playing sound; <see cref="Id"/> 0 means nothing is playing (the play failed).</summary>
public readonly record struct AudioVoice(int Id)
{
    /// <summary>False for the handle of a play that did not start.</summary>
    public bool IsValid => Id != 0;
}
