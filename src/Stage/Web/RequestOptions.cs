namespace Stage.Web;

/// <summary>The settings of one request, copied when it is sent.</summary>
internal readonly record struct RequestOptions(TimeSpan Timeout, long MaxBodyBytes, bool UseDefaultCredentials);
