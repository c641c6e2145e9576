namespace Stage.Web;

/// <summary>How a web request ended.</summary>
public enum WebResultKind
{
    /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
    Success,

    /// <summary>The server answered with a status outside 2xx; the body is what it sent.</summary>
    HttpError,

    /// <summary>The URL is not an absolute http or https URL; nothing was sent.</summary>
    InvalidUrl,

    /// <summary>No (complete) answer: the host could not be resolved, the connection was refused or was lost.</summary>
    NetworkError,

    /// <summary>No complete answer within the request's time-out.</summary>
    TimedOut,

    /// <summary>Stopped by <see cref="WebRequestOperation.Abort"/>.</summary>
    Aborted,

    /// <summary>The server answered, but the body is larger than the request allows; the body is dropped.</summary>
    BodyTooLarge,
}
