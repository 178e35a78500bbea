namespace Client.Tools;

/// <summary>What the log console keeps for one run (one world): its live console, its margin and switch, and whether a console was made.</summary>
public sealed class LogConsoleState
{
    /// <summary>The live console, null when there is none.</summary>
    public LogConsole? Instance { get; internal set; }

    /// <summary>Pixels kept free at the left and right screen edges.</summary>
    public int NotchWidth { get; set; }

    /// <summary>Master switch of the floating window and the open console.</summary>
    public bool IsShow { get; set; } = true;

    /// <summary>A console was made in this run; the log viewer takes one console per run.</summary>
    public bool Made { get; internal set; }
}
