namespace Lua.Bench;

/// <summary>The measured cases, as script loops over a global `obj` (shared with the peer processes by name).</summary>
public static class Workload
{
    public const int Iterations = 1_000_000;
    public const int PeerIterations = 200_000;
    public const int Rounds = 7;

    public static readonly (string Name, string Body)[] ScriptCases =
    [
        ("static method", "local r = Add(i, 1)"),
        ("instance method", "local r = o:Inc(1)"),
        ("property get", "local r = o.Value"),
        ("property set", "o.Value = i"),
        ("vector in and out", "local r = o:Scale(v)"),
    ];

    public const string CallbackCase = "Lua callback from C#";

    public static string Loop(string body, int n) => $"local o, v = obj, vec for i = 1, {n} do {body} end";

    public static string EmptyLoop(int n) => $"local o, v = obj, vec for i = 1, {n} do end";
}
