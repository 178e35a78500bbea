using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Platform;

namespace Game;

/// <summary>
/// The sample game's developer keys: F2 opens or closes the log console (when there is one), F3 shows or hides the
/// frame-rate counter, F4 shows or hides the view's overdraw (<see cref="OverdrawView"/>).
/// </summary>
public sealed class DeveloperKeys : Behaviour
{
    bool _counterShown;
    bool _overdrawWanted;

    /// <summary>Starts with the counter shown or not, as the command line asked.</summary>
    public void ShowCounter(bool shown)
    {
        _counterShown = shown;
        CommonTools.ShowFps(shown);
    }

    /// <summary>Shows the view's overdraw as soon as there is a main camera.</summary>
    public void ShowOverdraw() => _overdrawWanted = true;

    protected override void Update()
    {
        if (_overdrawWanted && Engine.Graphics.Camera.Main is not null)
        {
            _overdrawWanted = false;
            if (!OverdrawView.IsShown) OverdrawView.Toggle();
        }
        if (Input.GetKeyDown(KeyCode.F4)) OverdrawView.Toggle();
        if (Input.GetKeyDown(KeyCode.F2) && LogConsole.Instance is { } console)
        {
            if (console.show) console.Close();
            else console.doShow();
        }
        if (Input.GetKeyDown(KeyCode.F3)) ShowCounter(!_counterShown);
    }
}
