/*
 * Checks listeners stored as data on a button's OnClick, beside those added at run time. A stored
 * call names a target, a method and an optional argument; ClickReceiver is the target here and
 * turns calls into lines of text. One test instantiates the Dialog template twice and clicks the
 * first dialog, the other builds a button in code and copies it. Both then look at each receiver's
 * own Calls to see whose listeners ran.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Events;

/// <summary>The target of persistent listeners in these tests: writes each call into <see cref="Calls"/>.</summary>
[DataComponent(Name = "Tests.ClickReceiver")]
public sealed partial class ClickReceiver : Behaviour
{
    public List<string> Calls { get; private set; } = new();

    /// <summary>
    /// A copy starts with a list of its own, so calls to it and to its original can be told apart.
    /// </summary>
    protected override void OnCloned(Component original) => Calls = new List<string>();

    public void Ping() => Calls.Add("ping");
    public void Show(string text) => Calls.Add("show " + text);
    /// <summary>
    /// Count and Scale both draw on the argument's "number"; the parameter type decides whether it
    /// arrives as the int 3 or the float 0.5.
    /// </summary>
    public void Count(int n) => Calls.Add("count " + n);
    public void Scale(float f) => Calls.Add("scale " + f);
    public void Toggle(bool on) => Calls.Add("toggle " + on);
    public void Point(SceneObject? o) => Calls.Add("point " + (o?.Name ?? "null"));
    /// <summary>
    /// Throws before anything is written, so a call shows in the error log and not in Calls.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("listener failed on " + Name);
}

public sealed class PersistentListenerTests : PointerTest
{
    /// <summary>
    /// The calls run in the order listed. Point notes the object's name before set_Name changes it,
    /// and set_Name must still run after the missing method and the failing one. Refs 1 and 2 are
    /// ids inside the template and have to lead to the objects of each instance.
    /// </summary>
    const string Dialog = """
        { "objects": [ { "name": "dialog", "id": 1, "components": [
            { "type": "Tests.ClickReceiver", "id": 2 },
            { "type": "Engine.UI.Button", "fields": { "onClick": { "persistentCalls": [
                { "target": { "ref": 2 }, "method": "Ping" },
                { "target": { "ref": 2 }, "method": "Show", "argument": { "text": "hi" } },
                { "target": { "ref": 2 }, "method": "Count", "argument": { "number": 3 } },
                { "target": { "ref": 2 }, "method": "Scale", "argument": { "number": 0.5 } },
                { "target": { "ref": 2 }, "method": "Toggle", "argument": { "flag": true } },
                { "target": { "ref": 2 }, "method": "Point", "argument": { "reference": { "ref": 1 } } },
                { "target": { "ref": 2 }, "method": "Missing" },
                { "target": { "ref": 2 }, "method": "Fail" },
                { "target": { "ref": 1 }, "method": "set_Name", "argument": { "text": "renamed" } }
            ] } } } ] } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each registers under a name of its
    /// own.
    /// </summary>
    readonly string _name = "tests/dialog-" + Guid.NewGuid().ToString("N");

    public override void Dispose()
    {
        Templates.Unregister(_name);
        base.Dispose();
    }

    [Fact]
    public void PersistentListenersFromATemplateAreCalledWithTheirArgumentsOnAClick()
    {
        Templates.RegisterData(_name, Dialog);
        var canvas = MakeCanvas();
        var one = Templates.Instantiate(_name, canvas.Transform)!;
        string oneName = one.Name;
        var two = Templates.Instantiate(_name, canvas.Transform)!;
        // Only the first dialog gets an image in the middle of the screen, so the click below
        // cannot land on the second.
        var rt = one.AddComponent<RectTransform>();
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        one.AddComponent<Image>();
        var button = one.GetComponent<Button>()!;
        var runtime = new List<string>();
        button.OnClick.AddListener(() => runtime.Add("runtime"));

        Click(new Vector2(400, 300));

        // Six of the nine calls leave a line: Missing does not exist, Fail throws, and set_Name
        // goes to the object instead of the receiver.
        Assert.Equal(["ping", "show hi", "count 3", "scale 0.5", "toggle True", "point " + oneName], one.GetComponent<ClickReceiver>()!.Calls);
        Assert.Equal("renamed", one.Name);
        Assert.Equal(["runtime"], runtime);
        Assert.Empty(two.GetComponent<ClickReceiver>()!.Calls);
        Assert.NotEqual("renamed", two.Name);
        Assert.Contains(Errors, e => e.Contains("listener failed", StringComparison.Ordinal));
        Assert.Single(Logged(), m => m.Contains("'Missing'", StringComparison.Ordinal));

        // Press() needs no pointer, so the second dialog works without an image. Its calls reach
        // its own receiver, and the listener added to the first button does not run.
        two.GetComponent<Button>()!.Press();
        Assert.Equal(6, two.GetComponent<ClickReceiver>()!.Calls.Count);
        Assert.Equal(["runtime"], runtime);
    }

    [Fact]
    public void RemovingAllListenersKeepsThePersistentOnesAndCopiesDoNotShareRuntimeListeners()
    {
        var o = new SceneObject("b");
        var receiver = o.AddComponent<ClickReceiver>();
        var button = o.AddComponent<Button>();
        button.OnClick.AddPersistentListener(receiver, "Show", new PersistentArgument { Text = "kept" });
        int runtime = 0, copyRuntime = 0;
        button.OnClick.AddListener(() => runtime++);
        // The copy is made while the original has a runtime listener. That listener must stay
        // behind: pressing the copy below leaves runtime at 0.
        var copy = EngineObject.Instantiate(o);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copyRuntime++);
        Assert.Equal(1, button.OnClick.RuntimeListenerCount);

        button.OnClick.RemoveAllListeners();
        button.Press();
        copy.GetComponent<Button>()!.Press();

        Assert.Equal(0, runtime);
        Assert.Equal(1, button.OnClick.PersistentListenerCount);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        Assert.Equal(1, copyRuntime);
        Assert.Equal(["show kept"], receiver.Calls);
        // The copied listener must point at the copy's receiver. Had it kept the original's, that
        // one would hold two lines and this list none.
        Assert.Equal(["show kept"], copy.GetComponent<ClickReceiver>()!.Calls);
    }
}
