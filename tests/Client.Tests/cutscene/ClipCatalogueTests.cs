/*
 * Checks the clip types an author can pick against a written table. A theory takes one row at a
 * time, finds the class by its key, reads the two attributes of the class and makes a fresh clip
 * to compare its name and parameter text. A second test compares the table's classes with
 * StoryEditorClass.actionTypeList in both directions, so a class added to or dropped from either
 * side fails until the other follows.
 */
using Engine.Sequencer;
using StoryEditor;

namespace Client.Tests.Cutscenes;

/// <summary>The catalogue of the game's clip types: what an author picks from and what a fresh clip holds.</summary>
public sealed class ClipCatalogueTests
{
    /// <summary>
    /// The columns are key, class, group, display name, default Msg and explanation, and their
    /// order must match the parameters of the theory below. Keys cannot be worked out from class
    /// names: ShowFullScreenTxt belongs to ShowFullScreenActionClip, PlayObjAction to
    /// PlaySceneObjActionClip and EndStoryTransferPos to TransferPosActionClip. The texts are
    /// compared character for character, line breaks and full-width punctuation included, so a
    /// spelling such as CarmeraShake has to stay the same here and in the catalogue.
    /// </summary>
    public static readonly TheoryData<string, Type, string, string, string, string> Catalogue = new()
    {
        { "CameraMove", typeof(CameraMoveActionClip), "Camera", "相机移动", "0,0,0,0,0,0,0,0,0,0,0,0,3,0,45,45", "以下情况只需要设置开始坐标：\n1、moveTime如果为0，则直接移动到某个点\n2、followId大于0，则是跟随（1是主角，id为npc或者怪物Id）" },
        { "CameraRotate", typeof(CameraRotate), "Camera", "相机角度", "15,0,15,1", "x旋转值，y旋转值，旋转速度，1表示锁定，0表示不锁定" },
        { "MovePosition", typeof(MovePositionActionClip), "GameObject", "移动", "0,0,0,0", "time：如果有配侧是无视寻路碰撞移动（攀岩、飞行...）" },
        { "LookAtPosition", typeof(LookAtPositionActionClip), "GameObject", "缓动朝向目标点", "0,0,0", "缓动朝向目标点（控制角度）" },
        { "PlayAction", typeof(PlayActionActionClip), "GameObject", "播放动作", "", "播放动作：动作名称,播完是否返回待机（1是，0否）" },
        { "UseSkill", typeof(UseSkillActionClip), "GameObject", "使用技能", "", "使用技能：技能id,技能等级" },
        { "ShowTalk", typeof(ShowTalkActionClip), "GameObject", "说话文字", "你好，世界", "说话文字：XXX,时间（时间如果没配置默认2秒）" },
        { "Display", typeof(DisplayActionClip), "GameObject", "显示或隐藏", "1", "显示或隐藏：1显示 0隐藏\n显示带出生动作:1,动作名称" },
        { "AttachToObject", typeof(AttachToObjectActionClip), "GameObject", "挂到物件上", "", "挂到物件上：物件路径,是否坐标归零点(1是0否)\n填空从物件置出" },
        { "ShowEffect", typeof(ShowEffectActionClip), "GameObject", "显示特效", "0,0,0", "otherMsg ：1表示强制显示特效节点 显示效果：效果类型(0无1石化2分职业),1时间(单位秒0无限制)2职业id,特效id1,特效id2.." },
        { "RemoveEffect", typeof(RemoveEffectActionClip), "GameObject", "移除特效", "0", "特效id1,特效id2.." },
        { "AddBuff", typeof(AddBuffActionClip), "GameObject", "加buff", "10086,1,0", "加buff：id,level,时间(配0读配置)" },
        { "Translucent", typeof(TranslucentActionClip), "GameObject", "改变透明度", "0.5,0,1", "改变透明度：开始透明度,结束透明度,时间（单位s）" },
        { "Dissolve", typeof(DissolveActionClip), "GameObject", "溶解", "1,3.3,1.5,0.7,1", "溶解:溶解时间,溶解颜色R,G,B" },
        { "ShowSelf", typeof(ShowSelfActionClip), "GameObject", "出现", "1,3.3,1.5,0.7,1", "出现:出现时间,溶解颜色R,G,B" },
        { "PlayCamera", typeof(PlayCameraActionClip), "GameObject", "播放相机动作", "4", "播放相机动作：相机id" },
        { "SetEulerAngles", typeof(SetEulerAnglesActionClip), "GameObject", "改变角色角度", "0", "改变角色角度：角度" },
        { "RoleSeat", typeof(RoleSeatActionClip), "GameObject", "主角挂到此处", "", "主角挂到此处：路径,是否坐标归零点(1是0否)" },
        { "ShowTxt", typeof(ShowTxtActionClip), "Common", "播放底部文字", "你好，世界,22", "播放底部文字：text文字任务,textSize文字字体大小" },
        { "ShowFullScreenTxt", typeof(ShowFullScreenActionClip), "Common", "播放全屏文字", "你好，世界,26,3,1,1,,1.5", "播放全屏文字（黑屏）参数：文字(不能有英文逗号)\n文字大小\n总时间\n淡入时间\n淡出时间\n播放行数顺序(有配则一行行播放,格式 1-2-3...)\n每行播放时间(单位秒,行数*每行播放时间>总时间-淡出时间)" },
        { "PlaySound", typeof(PlaySoundActionClip), "Common", "播放声音", "", "播放声音：声音id(配0关闭场景背景音乐)" },
        { "GuideClick", typeof(GuideClickClip), "Common", "引导点击", "点击", "引导点击：XXX" },
        { "PlayObjAction", typeof(PlaySceneObjActionClip), "Common", "播放场景对象上的动画", "path,action", "播放场景对象上的动画：路径,动作" },
        { "CarmeraShake", typeof(CarmeraShakeActionClip), "Common", "相机抖动", "2,1,1", "相机抖动：时间,振幅（1小振幅2大振幅）,是否播完重置跟随相机(1是)" },
        { "ShowSceneEffect", typeof(ShowSceneEffectActionClip), "Common", "播放场景特效", "Model_502037_dust_point_rotation,0,0,0", "播放场景特效：特效资源名称,x,y,z,特效路径(如果有值则绑定到场景路径上)或者数字职业id指定职业播放" },
        { "ShowUIFx", typeof(ShowUIFxActionClip), "Common", "播放UI特效", "UI_Atyanglong_001,3", "播放UI特效：特效资源名称,持续时间(-1循环)" },
        { "SetActiveGameObject", typeof(SetActiveGameObjectActionClip), "Common", "隐藏显示场景物件", "path,1", "场景资源路径,1 显示 0隐藏" },
        { "ChangeSceneFog", typeof(ChangeSceneFogActionClip), "Common", "改变雾效值", "140,160", "改变雾效值：FogStart,FogEnd" },
        { "ChangeWeather", typeof(ChangeWeatherActionClip), "Common", "改变天气", "0,0", "改变天气：时间段,天气" },
        { "EndStoryTransferPos", typeof(TransferPosActionClip), "Common", "结束剧情传送到指定场景坐标", "0,0,0,0", "传送到指定场景坐标：场景id,x,y,z\n(配到最后一帧)" },
        { "ChangeGameSpeed", typeof(ChangeGameSpeedActionClip), "Common", "改变游戏速度", "1", "改变游戏速度：速度(默认1)" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_type_key_finds_its_class_and_a_fresh_clip_holds_the_defaults(string key, Type type, string group, string display, string msg, string explanation)
    {
        // Same asks for the very class of the row, so a base class or a sibling returned for the
        // key would fail.
        Assert.Same(type, StoryEditorClass.getActionClipType(key));
        // A class without the attribute ends its row here or on the next line, since the result is
        // used without a null check.
        var category = CutsceneCategoryAttribute.Of(type)!;
        Assert.Equal((key, group, display), (category.category, category.categoryPath, category.categoryDesc));
        Assert.Equal(explanation, ExplainAttribute.Of(type));
        // Creating the clip through its type needs a public constructor without parameters, so a
        // clip class that loses it fails here.
        var clip = (StoryActionClip)Activator.CreateInstance(type)!;
        Assert.Equal(key, clip.clipName);
        // The defaults must fit the clip's own format. In "你好，世界,22" the first comma is full-width
        // and belongs to the text; the ASCII comma alone parts text from size.
        Assert.Equal(msg, clip.Msg);
    }

    [Fact]
    public void The_catalogue_holds_exactly_the_listed_classes_and_unknown_keys_find_none()
    {
        // row[1] is the class column. The comparison is by set, so neither the order nor a
        // repeated entry in actionTypeList matters.
        var listed = Catalogue.Select(row => (Type)row[1]).ToHashSet();
        Assert.True(listed.SetEquals(StoryEditorClass.actionTypeList));
        // Keys are matched with their case, and an unknown or empty key gives null instead of an
        // exception.
        Assert.Null(StoryEditorClass.getActionClipType("cameramove"));
        Assert.Null(StoryEditorClass.getActionClipType(""));
    }
}
