namespace Client.Net;

/// <summary>Error codes of <see cref="HttpDownload"/>; an HTTP status other than 200 is reported with its own number instead.</summary>
public enum DownloadErrorCode
{
    None = 0,
    Unknow = -1,
    ResponseException = -2,
    ReadDataException = -3,
    MoveTempFileFailed = -4,
    ResponseTimeOut = -5,
}
