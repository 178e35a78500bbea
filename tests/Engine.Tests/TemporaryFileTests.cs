/*
 * Runs the same check against three writers: preferences, scene files and PNG screenshots. A
 * user's file is placed beside the target under the obvious temporary name, the writer runs, and
 * the folder is then listed to see that this file is unchanged and nothing else was left behind.
 */
using Engine.Platform;

namespace Engine.Tests;

/// <summary>Files the engine replaces are written through a temporary that never takes a name a user's file has.</summary>
public sealed class TemporaryFileTests : EngineTest
{
    public static TheoryData<string> Writers => ["prefs", "scene", "png"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void AUsersFileNamedLikeATemporarySurvivesAndNoTemporaryStays(string writer)
    {
        Directory.CreateDirectory(DataFolder);
        string target = writer switch
        {
            "prefs" => World.Prefs.FilePath,
            "scene" => Path.Combine(DataFolder, "level.scene.json"),
            _ => Path.Combine(DataFolder, "frame.png"),
        };
        // Appending .tmp gives the name a simple writer would pick for its temporary, and so the
        // likeliest clash.
        string usersFile = target + ".tmp";
        File.WriteAllText(usersFile, "the user's own notes");

        switch (writer)
        {
            case "prefs":
                Prefs.SetInt("level", 3);
                Assert.True(Prefs.Save());
                break;
            case "scene":
                SceneData.SaveFile(target, [new SceneObject("crate")]);
                break;
            default:
                Screenshot.WritePng(new RgbaImage(2, 2, new byte[16]), target);
                break;
        }

        Assert.True(new FileInfo(target).Length > 0);
        Assert.Equal("the user's own notes", File.ReadAllText(usersFile));
        // The exact listing catches leftovers under any name; the target sorts first because it is
        // a prefix of the other path.
        Assert.Equal([target, usersFile], Directory.GetFiles(DataFolder).Order());
    }
}
