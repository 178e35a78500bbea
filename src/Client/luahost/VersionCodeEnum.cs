namespace Client.LuaHost;

/// <summary>Client feature codes that scripts test with "CheckVersionCode" before using a newer feature. 999 is reserved for the listing.</summary>
public enum VersionCodeEnum
{
    First = 1,
    VertexGradient = 2,
    Vector3ListPool = 3,
    CameraScreenshot = 4,
    SdfEmoji = 5,
    SdfArrayObjectPool = 6,
    NewQX_20250630 = 7,
    SdfArrayObjectPoolYouHua = 8,
    BlobShadow = 9,
    LoginVideo = 10,
    FontAsset = 11,
    GME3_5 = 12,
    HarmonyPhoto = 13,
    AnimState = 14,
    CheckPackedState = 15,
    HarmonySpeedUp = 16,
    versionCode = 1015,
    minVersionNum = 1001012,
}
