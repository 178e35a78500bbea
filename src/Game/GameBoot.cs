using Client.Shell;
using Engine;

namespace Game;

/// <summary>
/// The sample game's start scene: the title backdrop with the skinned character, the persistent root "DontDestory" and the entry
/// component with the switches the scene sets. The soft game restart loads it again by its name.
/// </summary>
public static class GameBoot
{
    public const string StartSceneName = "Start";

    /// <summary>Puts the start scene into the build list and loads it, which starts the game.</summary>
    public static Scene LoadStartScene(SceneManager scenes)
    {
        scenes.AddToBuild(StartSceneName, Fill);
        return scenes.LoadScene(StartSceneName);
    }

    static void Fill(Scene scene)
    {
        TitleBackdrop.Build();
        EffectTemplates.Register();
        SampleHero.Build();
        StreamedLevel.Build();
        CameraDemo.Build();
        ArtReviewDemo.Build();
        if (CutsceneDemo.Enabled) CutsceneDemo.Build();
        ShatterDemo.Build();
        EffectCaptureDemo.Build();
        _ = new SceneObject("DontDestory");
        // The entry component awakes with its switches in place, as a loaded scene's components do.
        var entry = new SceneObject("Client_Main");
        entry.SetActive(false);
        var main = entry.AddComponent<Client_Main>();
        main.m_targetFPS = 60;
        main.Develop = GameDevelop.Publish;
        main.HasDebug = true;
        entry.SetActive(true);
    }
}
