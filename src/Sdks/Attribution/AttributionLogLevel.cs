namespace Sdks.Attribution;

/// <summary>How much the attribution SDK logs, quietest first.</summary>
public enum AttributionLogLevel
{
    None,
    Error,
    Warn,
    Info,
    Debug,
    Trace,
}
