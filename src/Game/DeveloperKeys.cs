using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Platform;

namespace Game;

/// <summary>The sample game's developer keys: F2 opens or closes the log console (when there is one), F3 shows or hides the frame-rate counter.</summary>
public sealed class DeveloperKeys : Behaviour
{
    bool _counterShown;

    /// <summary>Starts with the counter shown or not, as the command line asked.</summary>
    public void ShowCounter(bool shown)
    {
        _counterShown = shown;
        CommonTools.ShowFps(shown);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F2) && LogConsole.Instance is { } console)
        {
            if (console.show) console.Close();
            else console.doShow();
        }
        if (Input.GetKeyDown(KeyCode.F3)) ShowCounter(!_counterShown);
    }
}
