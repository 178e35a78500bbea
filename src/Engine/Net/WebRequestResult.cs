namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole response arrived with a success status and its download handler took it.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the request was aborted or timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 or above); the body still went to the download handler.</summary>
    ProtocolError,

    /// <summary>The download handler refused the data or could not make its content from it.</summary>
    DataProcessingError,
}
