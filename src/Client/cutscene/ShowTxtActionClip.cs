using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// Shows a text at the bottom of the screen: "text,size". A text of any other number of fields is all text,
/// shown at size 22.
/// </summary>
[CutsceneCategory("ShowTxt", "Common", "播放底部文字")]
[Explain("播放底部文字：text文字任务,textSize文字字体大小")]
public sealed class ShowTxtActionClip : StoryActionClip
{
    public const int DefaultTextSize = 22;

    public string text = "你好，世界";
    public int textSize = DefaultTextSize;

    public override string Msg
    {
        get => text + "," + textSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        set
        {
            string whole = value ?? "";
            var span = whole.AsSpan();
            if (MsgFields.Count(span) != 2)
            {
                (text, textSize) = (whole, DefaultTextSize);
                return;
            }
            int comma = span.IndexOf(',');
            int size = MsgFields.Int(span[(comma + 1)..], 1, nameof(ShowTxtActionClip));
            (text, textSize) = (whole[..comma], size);
        }
    }
}
