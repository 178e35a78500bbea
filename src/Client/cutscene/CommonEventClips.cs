/*
 * Declares clips whose own state is a single string, which EventActionClip looks up by reflection
 * under the exact name "Message" and serves as Msg. Renaming or retyping that field still
 * compiles, but Msg then reads "" and drops writes silently. The initializer is what a new clip
 * holds until Msg is set, and no text is split or checked on the way in.
 */
using Engine.Sequencer;

namespace StoryEditor;

// The event clips that act on the scene, the sound and the interface: their parameters are one unparsed text each.

[CutsceneCategory("PlaySound", "Common", "播放声音")]
[Explain("播放声音：声音id(配0关闭场景背景音乐)")]
public sealed class PlaySoundActionClip : EventActionClip
{
    public string Message = "";
}

[CutsceneCategory("GuideClick", "Common", "引导点击")]
[Explain("引导点击：XXX")]
public sealed class GuideClickClip : EventActionClip
{
    public string Message = "点击";
}

[CutsceneCategory("PlayObjAction", "Common", "播放场景对象上的动画")]
[Explain("播放场景对象上的动画：路径,动作")]
public sealed class PlaySceneObjActionClip : EventActionClip
{
    public string Message = "path,action";
}

[CutsceneCategory("CarmeraShake", "Common", "相机抖动")]
[Explain("相机抖动：时间,振幅（1小振幅2大振幅）,是否播完重置跟随相机(1是)")]
public sealed class CarmeraShakeActionClip : EventActionClip
{
    /// <summary>
    /// By the hint's order: time 2, amplitude 1 (the small one), and 1 to reset the follow camera
    /// afterwards.
    /// </summary>
    public string Message = "2,1,1";
}

[CutsceneCategory("ShowSceneEffect", "Common", "播放场景特效")]
[Explain("播放场景特效：特效资源名称,x,y,z,特效路径(如果有值则绑定到场景路径上)或者数字职业id指定职业播放")]
public sealed class ShowSceneEffectActionClip : EventActionClip
{
    /// <summary>
    /// Gives four of the five fields, the effect name and position 0,0,0; without the fifth, no
    /// scene path or profession id is named.
    /// </summary>
    public string Message = "Model_502037_dust_point_rotation,0,0,0";
}

[CutsceneCategory("ShowUIFx", "Common", "播放UI特效")]
[Explain("播放UI特效：特效资源名称,持续时间(-1循环)")]
public sealed class ShowUIFxActionClip : EventActionClip
{
    public string Message = "UI_Atyanglong_001,3";
}

[CutsceneCategory("SetActiveGameObject", "Common", "隐藏显示场景物件")]
[Explain("场景资源路径,1 显示 0隐藏")]
public sealed class SetActiveGameObjectActionClip : EventActionClip
{
    public string Message = "path,1";
}

[CutsceneCategory("ChangeSceneFog", "Common", "改变雾效值")]
[Explain("改变雾效值：FogStart,FogEnd")]
public sealed class ChangeSceneFogActionClip : EventActionClip
{
    public string Message = "140,160";
}

[CutsceneCategory("ChangeWeather", "Common", "改变天气")]
[Explain("改变天气：时间段,天气")]
public sealed class ChangeWeatherActionClip : EventActionClip
{
    public string Message = "0,0";
}

/// <summary>
/// StoryEditorClass.getActionClipType matches the category key, not the class name, so a lookup by
/// "TransferPosActionClip" returns null.
/// </summary>
[CutsceneCategory("EndStoryTransferPos", "Common", "结束剧情传送到指定场景坐标")]
[Explain("传送到指定场景坐标：场景id,x,y,z\n(配到最后一帧)")]
public sealed class TransferPosActionClip : EventActionClip
{
    public string Message = "0,0,0,0";
}

[CutsceneCategory("ChangeGameSpeed", "Common", "改变游戏速度")]
[Explain("改变游戏速度：速度(默认1)")]
public sealed class ChangeGameSpeedActionClip : EventActionClip
{
    public string Message = "1";
}
