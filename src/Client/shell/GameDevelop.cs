namespace Client.Shell;

/// <summary>Build kind of the client, held by the "Develop" setting.</summary>
public enum GameDevelop
{
    None = 0,
    Dev = 1,
    Publish = 2,
}
