namespace Client;

/// <summary>
/// The project's object layer table: the layer names by number that every world of the game is made with
/// (<see cref="Engine.EngineOptions.LayerNames"/>). <see cref="LayerManager"/> takes its numbers from this table,
/// so they hold in every world, whichever was current when the class was first used.
/// </summary>
public static class ProjectLayers
{
    static readonly string[] s_names = Build();

    /// <summary>The names by layer number (32 entries; an empty one is an unnamed layer).</summary>
    public static IReadOnlyList<string> Names => s_names;

    /// <summary>The layer with this name in the project's table, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(s_names, name);

    static string[] Build()
    {
        var names = new string[Engine.Layers.Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        string[] project =
        [
            "HideUI", "MainPlayer", "Model", "Element", "Terrain", "Door1", "Terrain_Door1", "Door2", "Terrain_Door2",
            "NETerrain", "Housetop", "TestLayer", "Effect", "OcclusionTran",
        ];
        project.CopyTo(names, 8);
        return names;
    }
}
