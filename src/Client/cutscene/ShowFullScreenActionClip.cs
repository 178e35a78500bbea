using System.Globalization;
using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// Shows a text over a black screen: text, size, total time, fade-in and fade-out times, the order of its lines
/// ("1-2-3", empty for all at once) and each line's time. Texts of other than 7 fields are ignored.
/// </summary>
[CutsceneCategory("ShowFullScreenTxt", "Common", "播放全屏文字")]
[Explain("播放全屏文字（黑屏）参数：文字(不能有英文逗号)\n文字大小\n总时间\n淡入时间\n淡出时间\n播放行数顺序(有配则一行行播放,格式 1-2-3...)\n每行播放时间(单位秒,行数*每行播放时间>总时间-淡出时间)")]
public sealed class ShowFullScreenActionClip : StoryActionClip
{
    const int Fields = 7;

    public string Txt = "你好，世界";
    public int TxtSize = 26;
    public float allTime = 3f;
    public float fadeInTime = 1f;
    public float fadeOutTime = 1f;
    public string order = "";
    public float orderTime = 1.5f;

    public override string info => clipName + "\n" + Txt;

    public override string Msg
    {
        get => string.Create(CultureInfo.InvariantCulture, $"{Txt},{TxtSize},{allTime},{fadeInTime},{fadeOutTime},{order},{orderTime}");
        set
        {
            string whole = value ?? "";
            var span = whole.AsSpan();
            if (MsgFields.Count(span) != Fields) return;
            const string clip = nameof(ShowFullScreenActionClip);
            int from = 0;
            string txt = MsgFields.Next(span, ref from).ToString();
            int size = MsgFields.Int(MsgFields.Next(span, ref from), 1, clip);
            float all = MsgFields.Float(MsgFields.Next(span, ref from), 2, clip);
            float fadeIn = MsgFields.Float(MsgFields.Next(span, ref from), 3, clip);
            float fadeOut = MsgFields.Float(MsgFields.Next(span, ref from), 4, clip);
            string lines = MsgFields.Next(span, ref from).ToString();
            float lineTime = MsgFields.Float(MsgFields.Next(span, ref from), 6, clip);
            (Txt, TxtSize, allTime, fadeInTime, fadeOutTime, order, orderTime) = (txt, size, all, fadeIn, fadeOut, lines, lineTime);
        }
    }
}
