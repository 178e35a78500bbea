/*
 * Clicks toggles and checks their state, their check mark and the order in which listeners and
 * group members are told. AddToggle builds a box with a check mark and sets the starting state
 * without raising the event. Persistent listeners, named by target and method, are checked through
 * Sink, which writes their calls and those of a run-time listener into one list, so that their
 * order can be compared.
 */
using System.Numerics;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class ToggleTests : PointerTest
{
    /// <summary>Receives a persistent listener's value.</summary>
    public sealed class Sink : Behaviour
    {
        public List<string> Got { get; } = new();
        public void Take(bool value) => Got.Add("value " + value);
        /// <summary>
        /// Takes no argument, unlike Take, so it shows that a persistent call can leave out the
        /// event's value.
        /// </summary>
        public void Poke() => Got.Add("poke");
    }

    static Toggle AddToggle(Component parent, string name, Vector2 position, bool isOn = false)
    {
        var background = AddImage(parent, name, position, new Vector2(40, 40));
        var check = AddImage(background, name + " check", Vector2.Zero, new Vector2(20, 20));
        var toggle = background.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Set after the graphic, so the check mark can follow the state.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    [Fact]
    public void AClickFlipsTheStateShowsTheCheckMarkAndCallsPersistentThenRunTimeListeners()
    {
        var canvas = MakeCanvas();
        var toggle = AddToggle(canvas, "sound", Vector2.Zero);
        var sink = new SceneObject("sink").AddComponent<Sink>();
        toggle.OnValueChanged.AddPersistentListener(sink, nameof(Sink.Take));
        toggle.OnValueChanged.AddPersistentListener(sink, nameof(Sink.Poke));
        toggle.OnValueChanged.AddListener(v => sink.Got.Add("runtime " + v));
        Assert.False(toggle.Graphic!.Enabled);

        Click(new Vector2(400, 300));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);
        // Now the check mark covers the clicked point, and the click must still reach the toggle.
        Click(new Vector2(400, 300));

        Assert.Equal(["value True", "poke", "runtime True", "value False", "poke", "runtime False"], sink.Got);
        Assert.False(toggle.Graphic.Enabled);

        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = true;
        // The two clicks left six entries. RemoveAllListeners takes away the run-time listener,
        // while the two persistent ones are still called.
        Assert.Equal(["value True", "poke"], sink.Got.Skip(6));
        Assert.Equal((2, 0), (toggle.OnValueChanged.PersistentListenerCount, toggle.OnValueChanged.RuntimeListenerCount));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AGroupKeepsOneToggleOnAndRefusesToTurnTheLastOneOffUnlessAllowed()
    {
        var canvas = MakeCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = AddToggle(canvas, "a", new Vector2(-100, 0), isOn: true);
        var b = AddToggle(canvas, "b", new Vector2(100, 0));
        // Toggle a is already on when it joins the group, so the group starts with one toggle on
        // and the later events come from clicks.
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));

        Click(new Vector2(500, 300));
        // Turning b on turns a off, and a's listener hears of it first.
        Assert.Equal(["a False", "b True"], changes);
        Assert.Same(b, group.GetFirstActiveToggle());

        Click(new Vector2(500, 300));
        Assert.True(b.IsOn);
        // Clicking the last toggle that is on changes nothing and raises no event either.
        Assert.Equal(2, changes.Count);

        group.AllowSwitchOff = true;
        Click(new Vector2(500, 300));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("b False", changes[^1]);
    }

    [Fact]
    public void ANotInteractableToggleIgnoresClicks()
    {
        var canvas = MakeCanvas();
        var toggle = AddToggle(canvas, "t", Vector2.Zero);
        toggle.Interactable = false;
        Click(new Vector2(400, 300));
        Assert.False(toggle.IsOn);
    }
}
