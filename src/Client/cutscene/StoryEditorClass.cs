using Engine.Sequencer;

namespace StoryEditor;

/// <summary>Finds the game's clip classes by their type keys.</summary>
public static class StoryEditorClass
{
    static readonly Lazy<Type[]> s_actionTypes = new(() =>
        [.. typeof(StoryActionClip).Assembly.GetTypes().Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(StoryActionClip)))]);

    /// <summary>Every non-abstract clip class derived from <see cref="StoryActionClip"/>, listed on first use.</summary>
    public static IReadOnlyList<Type> actionTypeList => s_actionTypes.Value;

    /// <summary>The first clip class whose type key is exactly <paramref name="key"/>, or null.</summary>
    public static Type? getActionClipType(string key)
    {
        foreach (var t in actionTypeList)
            if (CutsceneCategoryAttribute.Of(t)?.category == key) return t;
        return null;
    }
}
