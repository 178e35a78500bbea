using Engine;
using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// A developer panel over a cutscene, drawn with the immediate-mode GUI: one row per group and per clip (a clip's
/// row shows its label on one line); clicking a row selects it, and the editor panel of the selection (its
/// buttons acting on the group's actor) follows the list.
/// </summary>
public sealed class StoryEditorWindow : Behaviour
{
    public Cutscene? cutscene;

    /// <summary>Where the panel is drawn (GUI points, top-left origin).</summary>
    public Rect area = new(16, 16, 360, 600);

    public float rowHeight = 28f;

    /// <summary>The group or clip whose editor panel is shown.</summary>
    public object? selected;

    protected override void Update()
    {
        if (cutscene is null) return;
        var panel = new CutsceneEditorPanel(World.Current.Gui, area, rowHeight);
        foreach (var group in cutscene.groups)
        {
            if (panel.Button("[" + group.name + "]")) selected = group;
            foreach (var track in group.tracks)
                foreach (var clip in track.clips)
                    if (panel.Button(clip.info.Replace('\n', ' '))) selected = clip;
        }
        switch (selected)
        {
            case ActionClip clip: clip.StoryEditorGUI(panel); break;
            case CutsceneGroup group: group.StoryEditorGUI(panel); break;
        }
    }

    /// <summary>The rows the list takes: one per group and per clip.</summary>
    public int ListRows => cutscene?.groups.Sum(g => 1 + g.tracks.Sum(t => t.clips.Count)) ?? 0;
}
