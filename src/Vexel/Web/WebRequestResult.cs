namespace Vexel;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or waiting for its reply.</summary>
    InProgress,

    /// <summary>A whole reply arrived with a status below 400.</summary>
    Success,

    /// <summary>
    /// No whole reply: a bad address, a refused or broken connection, the time-out, a body over the size
    /// limit, or an abort. <see cref="WebRequest.StatusCode"/> is the headers' one when the body itself
    /// failed (over the limit, cut off), else 0.
    /// </summary>
    ConnectionError,

    /// <summary>A whole reply arrived with a status of 400 or above; its body is kept.</summary>
    ProtocolError,
}
