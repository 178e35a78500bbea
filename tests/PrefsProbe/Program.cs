using Engine;
using Engine.Hosting;

// A second process for the preference tests: "write <folder>" stores values and quits; "read <folder>"
// prints what a fresh engine finds, one "key=value" per line.
if (args.Length != 2 || args[0] is not ("write" or "read"))
{
    Console.Error.WriteLine("usage: PrefsProbe write|read <persistent-data-folder>");
    return 2;
}
Log.WriteToConsole = false;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = args[1] });
host.Tick();
if (args[0] == "write")
{
    Prefs.SetInt("runs", Prefs.GetInt("runs") + 1);
    Prefs.SetFloat("volume", 0.25f);
    Prefs.SetString("player", "Ядро «core» 1");
    Prefs.SetString("gone", "x");
    Prefs.DeleteKey("gone");
    return Prefs.Save() ? 0 : 1;
}
Console.WriteLine($"runs={Prefs.GetInt("runs", -1)}");
Console.WriteLine($"volume={Prefs.GetFloat("volume", -1f)}");
Console.WriteLine($"player={Prefs.GetString("player", "<none>")}");
Console.WriteLine($"gone={Prefs.HasKey("gone")}");
return 0;
