namespace Zelk;

/// <summary>
/// The outcome of an advert load or show. For a rewarded advert only success with <see cref="isSkip"/> false
/// earns the reward; the shared instances are read-only so no caller can change them for another.
/// </summary>
public class AdsEventArgs : EventArgs
{
    public static readonly AdsEventArgs FAIL = new(false, string.Empty, true);
    public static readonly AdsEventArgs FAIL_NO_ID = new(false, "Empty ads ID", true);
    public static readonly AdsEventArgs FAIL_NOT_LOADED = new(false, "Empty ads ID", true);
    public static readonly AdsEventArgs DONE = new(true, string.Empty, true);
    public static readonly AdsEventArgs DONE_SKIP = new(true, string.Empty, true);
    public static readonly AdsEventArgs DONE_NO_SKIP = new(true, string.Empty, false);

    public readonly string message;
    public readonly bool isSuccess;
    public readonly bool isSkip;

    /// <summary>Counts as skipped: this form never earns a reward.</summary>
    public AdsEventArgs(bool isSuccess, string message)
        : this(isSuccess, message, true)
    {
    }

    public AdsEventArgs(bool isSuccess, string message, bool isSkip)
    {
        this.isSuccess = isSuccess;
        this.message = message ?? string.Empty;
        this.isSkip = isSkip;
    }
}
