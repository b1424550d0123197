namespace Framework.UI;

/// <summary>Kinds of text a number jumper attaches around its number; scripts pass the integer.</summary>
public enum AttachType
{
    /// <summary>Before the number, in every mode.</summary>
    COMMON_PREFIX = 1,
    /// <summary>After everything, in every mode.</summary>
    COMMON_POSTFIX = 2,
    /// <summary>After the number in short mode.</summary>
    SHORT_NUM_POSTFIX = 3,
    /// <summary>After a whole number of days in time mode, for durations of a day or more.</summary>
    DAY_POSTFIX = 4,
    /// <summary>After the clock form in time mode.</summary>
    HHMMSS_POSTFIX = 5,
}
