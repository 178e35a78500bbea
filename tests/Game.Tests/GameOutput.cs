namespace Game.Tests;

/// <summary>The game's own build output, with the streaming assets and signed core bundle its build makes (what run-game starts).</summary>
public static class GameOutput
{
    public static string Folder()
    {
        var output = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        string framework = output.Name, configuration = output.Parent!.Name;
        for (var dir = output; dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientLayer.slnx")))
            {
                string game = Path.Combine(dir.FullName, "src", "Game", "bin", configuration, framework);
                Assert.True(File.Exists(Path.Combine(game, "StreamingAssets", "gamesetting.json")), $"the game's build made no streaming assets in {game}");
                return game;
            }
        throw new InvalidOperationException("the repository root was not found above " + output.FullName);
    }
}
