using Engine.Assets;
using Engine.Lua;

// Engine classes the scripts reach in the module "KestraEngine".
[assembly: ScriptExport(typeof(AssetBundle), "KestraEngine")]
[assembly: ScriptExport(typeof(TextAsset), "KestraEngine")]
