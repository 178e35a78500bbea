using Engine;
using Engine.Lua;

namespace Client.Tools;

/// <summary>A probe for code swapped in at run time: it logs when it starts and when its test runs.</summary>
[ScriptFacing]
public sealed class TestHotCode : Behaviour
{
    public const string TemplateName = "TestVorpaHotCode";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on the component.")]
    public void Test() => Log.Info("TestHotCode_Test");

    protected override void Start() => Log.Info("TestHotCode_Start");
}
