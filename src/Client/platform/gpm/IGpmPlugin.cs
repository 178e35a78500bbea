namespace GPM;

/// <summary>
/// The device vendor's performance-monitoring plugin as the facade uses it: an initialisation that reports
/// exactly one result code through the record's callback, on any thread, and the marks it forwards.
/// </summary>
public interface IGpmPlugin
{
    void Init(GPMInitParams initParams);
    void EnableCollector();
    void DisableCollector();
    void SetSceneStart(string? sceneName);
    void SetLoadSceneCompleted();
    void SetSceneEnd();
    void SetTagStart(string? tagName);
    void SetTagEnd();
}
