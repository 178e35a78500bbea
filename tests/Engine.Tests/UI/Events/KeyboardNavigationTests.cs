/*
 * Checks how key presses move and use the selection held by the EventSystem. The constructor lays
 * out the grid, a test picks a start with Select() or leaves the selection empty, and Key plays a
 * press and a release over two frames. The result is read from Selected, from a button's state,
 * from click counters, or from the log of a SubmitRecorder placed beside a button on the same
 * object.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class KeyboardNavigationTests : PointerTest
{
    // A 3 x 2 grid of buttons, 100 units apart; "b01" is the middle of the top row, "b12" the right of the bottom row.
    // The bottom row is shifted 30 units to the right, so a straight move and a nearer slanted one are told apart.
    readonly Dictionary<string, Button> _grid = new();

    public KeyboardNavigationTests()
    {
        var canvas = MakeCanvas();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                string name = $"b{row}{col}";
                // The rows sit at y 50 and y -50; b12, for example, gets x = -100 + 200 + 30 =
                // 130. Seen from b01 at x 0, b11 is 30 units aside and b10 is 70, so Down has one
                // better candidate.
                _grid[name] = AddButton(canvas, name, new Vector2(-100 + col * 100 + row * 30, 50 - row * 100), new Vector2(60, 40));
            }
    }

    /// <summary>
    /// The release gets a frame of its own, so the key is not still held in the next call, where a
    /// held arrow could repeat.
    /// </summary>
    void Key(KeyCode key)
    {
        Frame(PlatformEvent.KeyDown(key));
        Frame(PlatformEvent.KeyUp(key));
    }

    string? Selected => EventSystem.CurrentSelectedObject?.Name;

    /// <summary>
    /// In the rows whose start and end are equal the button is at the edge of the grid: with no
    /// neighbour on that side the selection stays.
    /// </summary>
    [Theory]
    [InlineData("b01", KeyCode.RightArrow, "b02")]
    [InlineData("b01", KeyCode.LeftArrow, "b00")]
    [InlineData("b01", KeyCode.DownArrow, "b11")]
    [InlineData("b00", KeyCode.DownArrow, "b10")]
    [InlineData("b02", KeyCode.DownArrow, "b12")]
    [InlineData("b12", KeyCode.UpArrow, "b02")]
    [InlineData("b00", KeyCode.LeftArrow, "b00")]
    [InlineData("b02", KeyCode.RightArrow, "b02")]
    [InlineData("b11", KeyCode.RightArrow, "b12")]
    public void AnArrowKeyMovesTheSelectionToTheBestPlacedNeighbour(string from, KeyCode key, string expected)
    {
        _grid[from].Select();

        Key(key);

        Assert.Equal(expected, Selected);
        Assert.Equal(SelectionState.Selected, _grid[expected].CurrentSelectionState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void NavigationModesLimitWhereMovesGoAndExplicitNeighboursWin()
    {
        // With b12 out of play, Right from b11 at (30, -50) takes the slanted way to b02 at (100,
        // 50).
        _grid["b12"].Interactable = false;
        _grid["b11"].Select();
        Key(KeyCode.RightArrow);
        Assert.Equal("b02", Selected);

        _grid["b02"].Navigation = NavigationMode.Horizontal;
        Key(KeyCode.DownArrow);
        Assert.Equal("b02", Selected);
        Key(KeyCode.LeftArrow);
        Assert.Equal("b01", Selected);

        _grid["b01"].Navigation = NavigationMode.Explicit;
        // The explicit neighbour is not interactable yet, so the first Down stays on b01 and does
        // not fall back to b11 below it. Once b12 is interactable the same key reaches it.
        _grid["b01"].SelectOnDown = _grid["b12"];
        Key(KeyCode.DownArrow);
        Assert.Equal("b01", Selected);
        _grid["b12"].Interactable = true;
        Key(KeyCode.DownArrow);
        Assert.Equal("b12", Selected);

        // b02 is the nearest button above b12, but mode None also keeps moves from landing on it,
        // so Up goes to b01.
        _grid["b02"].Navigation = NavigationMode.None;
        Key(KeyCode.UpArrow);
        Assert.Equal("b01", Selected);
    }

    [Fact]
    public void TabGoesThroughTheSelectablesInReadingOrderAndShiftTabBack()
    {
        _grid["b02"].SceneObject.SetActive(false);
        var order = new List<string?>();
        // Nothing is selected yet, so this Tab picks b00. The loop then notes five names and
        // presses Tab five times, the last press wrapping from b12 to b00.
        Key(KeyCode.Tab);
        for (int i = 0; i < 5; i++)
        {
            order.Add(Selected);
            Key(KeyCode.Tab);
        }
        Assert.Equal(["b00", "b01", "b10", "b11", "b12"], order);
        Assert.Equal("b00", Selected);

        // Shift goes down and is not released, so both Tabs below run backwards: b00 wraps to b12,
        // then comes b11.
        Frame(PlatformEvent.KeyDown(KeyCode.LeftShift));
        Key(KeyCode.Tab);
        Assert.Equal("b12", Selected);
        Key(KeyCode.Tab);
        Assert.Equal("b11", Selected);
    }

    [Theory]
    [InlineData(KeyCode.Return, 1)]
    [InlineData(KeyCode.KeypadEnter, 1)]
    [InlineData(KeyCode.Space, 1)]
    [InlineData(KeyCode.A, 0)]
    public void SubmitKeysPressTheSelectedButton(KeyCode key, int clicks)
    {
        int clicked = 0, other = 0;
        _grid["b10"].OnClick.AddListener(() => clicked++);
        _grid["b11"].OnClick.AddListener(() => other++);
        _grid["b10"].Select();

        Key(key);

        Assert.Equal((clicks, 0), (clicked, other));
    }

    [Fact]
    public void SubmitOnADisabledButtonAndCancelReachOnlyTheSelectedObject()
    {
        var log = new List<string>();
        var canceller = _grid["b00"].SceneObject.AddComponent<SubmitRecorder>();
        canceller.Log = log;
        _grid["b01"].SceneObject.AddComponent<SubmitRecorder>().Log = log;
        int clicked = 0;
        _grid["b00"].OnClick.AddListener(() => clicked++);
        _grid["b00"].Select();

        Key(KeyCode.Escape);
        Key(KeyCode.Return);
        // The group makes the button non-interactable. The recorder on the same object still gets
        // the second submit, while the click count stays at 1.
        _grid["b00"].SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Key(KeyCode.Return);

        Assert.Equal(["b00:cancel", "b00:submit", "b00:submit"], log);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterTheDelayAtTheRateOnUnscaledTime()
    {
        var canvas = MakeCanvas("row");
        var row = new List<Button>();
        for (int i = 0; i < 8; i++) row.Add(AddButton(canvas, "r" + i, new Vector2(-350 + i * 100, -250), new Vector2(60, 40)));
        row[0].Select();
        // Scaled time stands still from here, so the repeats below can come only from unscaled
        // time.
        World.Current.Time.TimeScale = 0;

        Frame(PlatformEvent.KeyDown(KeyCode.RightArrow));
        Assert.Equal("r1", Selected);
        // Five frames of 0.09 s make 0.45 s, still within the delay; 0.06 s more makes 0.51 s and
        // brings the first repeat. After that, 0.05 s is too short for the next one and 0.11 s is
        // enough.
        Host.RunFrames(5, 0.09f);
        Assert.Equal("r1", Selected);
        Host.Tick(0.06f);
        Assert.Equal("r2", Selected);
        Host.Tick(0.05f);
        Assert.Equal("r2", Selected);
        Host.Tick(0.06f);
        Assert.Equal("r3", Selected);
        Frame(PlatformEvent.KeyUp(KeyCode.RightArrow));
        Host.RunFrames(20, 0.1f);
        Assert.Equal("r3", Selected);
    }

    [Fact]
    public void WithNothingSelectedTheFirstKeySelectsTheFirstObjectAndMovesNoFurther()
    {
        Key(KeyCode.DownArrow);
        Assert.Equal("b00", Selected);

        EventSystem.SetSelectedGameObject(null);
        // When this is set it is selected in place of b00, and the key that selects it does not
        // also move on to b12.
        EventSystem.FirstSelectedGameObject = _grid["b11"].SceneObject;
        Key(KeyCode.RightArrow);
        Assert.Equal("b11", Selected);

        EventSystem.SetSelectedGameObject(null);
        EventSystem.SendNavigationEvents = false;
        Key(KeyCode.Tab);
        Assert.Null(Selected);
    }
}

/// <summary>Writes submit and cancel events as "object:event".</summary>
public sealed class SubmitRecorder : Behaviour, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// A test can hand one list to several recorders; the name prefix then shows which object an
    /// event reached.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public void OnSubmit(BaseEventData eventData) => Log.Add(SceneObject.Name + ":submit");

    public void OnCancel(BaseEventData eventData) => Log.Add(SceneObject.Name + ":cancel");
}
