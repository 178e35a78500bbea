/*
 * Declares actor-directed clips that only carry text: EventActionClip reflects over the concrete
 * type once, caches the fields it finds, and routes Msg to "Message" and OtherMsg to "otherMsg".
 * Those names are matched with case, so they must stay exactly as spelled. StoryEditorClass finds
 * the classes by scanning the assembly and returns the first one whose category equals the key, so
 * a duplicated key would hide one of the two clips.
 */
using Engine.Sequencer;

namespace StoryEditor;

// The event clips that act on the group's actor: their parameters are one unparsed text each.

[CutsceneCategory("PlayAction", "GameObject", "播放动作")]
[Explain("播放动作：动作名称,播完是否返回待机（1是，0否）")]
public sealed class PlayActionActionClip : EventActionClip
{
    public string Message = "";
}

[CutsceneCategory("UseSkill", "GameObject", "使用技能")]
[Explain("使用技能：技能id,技能等级")]
public sealed class UseSkillActionClip : EventActionClip
{
    public string Message = "";
}

[CutsceneCategory("ShowTalk", "GameObject", "说话文字")]
[Explain("说话文字：XXX,时间（时间如果没配置默认2秒）")]
public sealed class ShowTalkActionClip : EventActionClip
{
    /// <summary>
    /// Has no time field, so the hint's default of 2 seconds applies.
    /// </summary>
    public string Message = "你好，世界";
}

[CutsceneCategory("Display", "GameObject", "显示或隐藏")]
[Explain("显示或隐藏：1显示 0隐藏\n显示带出生动作:1,动作名称")]
public sealed class DisplayActionClip : EventActionClip
{
    public string Message = "1";
}

[CutsceneCategory("AttachToObject", "GameObject", "挂到物件上")]
[Explain("挂到物件上：物件路径,是否坐标归零点(1是0否)\n填空从物件置出")]
public sealed class AttachToObjectActionClip : EventActionClip
{
    public string Message = "";
}

[CutsceneCategory("ShowEffect", "GameObject", "显示特效")]
[Explain("otherMsg ：1表示强制显示特效节点 显示效果：效果类型(0无1石化2分职业),1时间(单位秒0无限制)2职业id,特效id1,特效id2..")]
public sealed class ShowEffectActionClip : EventActionClip
{
    public string Message = "0,0,0";
    /// <summary>
    /// Declaring this field is what makes OtherMsg work here: it reads "0" at first and keeps
    /// writes, where clips without the field read "" and ignore them.
    /// </summary>
    public string otherMsg = "0";
}

[CutsceneCategory("RemoveEffect", "GameObject", "移除特效")]
[Explain("特效id1,特效id2..")]
public sealed class RemoveEffectActionClip : EventActionClip
{
    public string Message = "0";
}

[CutsceneCategory("AddBuff", "GameObject", "加buff")]
[Explain("加buff：id,level,时间(配0读配置)")]
public sealed class AddBuffActionClip : EventActionClip
{
    /// <summary>
    /// By the hint, buff 10086 at level 1, with time 0 meaning the duration comes from
    /// configuration.
    /// </summary>
    public string Message = "10086,1,0";
}

[CutsceneCategory("Translucent", "GameObject", "改变透明度")]
[Explain("改变透明度：开始透明度,结束透明度,时间（单位s）")]
public sealed class TranslucentActionClip : EventActionClip
{
    /// <summary>
    /// By the hint, goes from 0.5 to 0 over 1 second.
    /// </summary>
    public string Message = "0.5,0,1";
}

[CutsceneCategory("Dissolve", "GameObject", "溶解")]
[Explain("溶解:溶解时间,溶解颜色R,G,B")]
public sealed class DissolveActionClip : EventActionClip
{
    public string Message = "1,3.3,1.5,0.7,1";
}

[CutsceneCategory("ShowSelf", "GameObject", "出现")]
[Explain("出现:出现时间,溶解颜色R,G,B")]
public sealed class ShowSelfActionClip : EventActionClip
{
    public string Message = "1,3.3,1.5,0.7,1";
}

[CutsceneCategory("PlayCamera", "GameObject", "播放相机动作")]
[Explain("播放相机动作：相机id")]
public sealed class PlayCameraActionClip : EventActionClip
{
    public string Message = "4";
    public string otherMsg = "";
}

[CutsceneCategory("SetEulerAngles", "GameObject", "改变角色角度")]
[Explain("改变角色角度：角度")]
public sealed class SetEulerAnglesActionClip : EventActionClip
{
    public string Message = "0";
}

[CutsceneCategory("RoleSeat", "GameObject", "主角挂到此处")]
[Explain("主角挂到此处：路径,是否坐标归零点(1是0否)")]
public sealed class RoleSeatActionClip : EventActionClip
{
    public string Message = "";
}
