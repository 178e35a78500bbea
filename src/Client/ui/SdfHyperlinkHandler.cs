using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.UI;

/// <summary>
/// Hands every click on its object's SDF text to a script function, as (link ID, world position of the click):
/// the ID of the link under the pointer, or the empty text away from every link. Without a live function a click
/// logs a warning. It does not release its function.
/// </summary>
[ScriptFacing]
public sealed class SdfHyperlinkHandler : Behaviour, IPointerClickHandler
{
    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public SdfHyperlinkHandler() { }

    [ScriptIgnore] public SdfText? textMeshPro;
    [ScriptIgnore] public LuaFunction? luaCallback;

    public void SetLuaCallback(LuaFunction? function) => luaCallback = function;

    public void HandleLinkClick(string linkId, Vector3 position)
    {
        if (ScriptFunctions.IsLive(luaCallback)) luaCallback!.Call(linkId, position);
        else Log.Warning("Lua callback is not set.", this);
    }

    [ScriptIgnore]
    public void OnPointerClick(PointerEventData eventData)
    {
        if (textMeshPro is null || !IsAlive(textMeshPro)) return;
        var camera = eventData.PressEventCamera;
        textMeshPro.RectTransform.ScreenPointToLocalPoint(eventData.Position, camera, out var local);
        int link = SdfTextUtilities.FindIntersectingLink(textMeshPro, Input.MousePosition, camera);
        string id = link >= 0 ? textMeshPro.TextInfo.linkInfo[link].LinkId : "";
        HandleLinkClick(id, Transform.TransformPoint(new Vector3(local, 0)));
    }

    protected override void Start() => textMeshPro = SceneObject.GetComponent<SdfText>();
}
