/*
 * Writes parameter texts into clips through Msg and reads them back, together with the fields and
 * labels derived from them. A write can end in three ways: the text is taken, its field count does
 * not fit and the clip ignores it or falls back, or a field is not a number and a FormatException
 * leaves the clip as it was. Which counts fit differs by clip class, so the cases are kept per
 * class. The last test repeats reads and writes under a culture with a decimal comma, because the
 * comma is also the field separator.
 */
using System.Globalization;
using StoryEditor;

namespace Client.Tests.Cutscenes;

/// <summary>The parameter texts of the clips with their own formats, and their labels.</summary>
public sealed class ClipMsgTests
{
    /// <summary>
    /// What a fresh camera move writes, and so what remains after a text with a wrong number of
    /// fields. The last four are move time, follow id, start and end field of view.
    /// </summary>
    const string CameraDefault = "0,0,0,0,0,0,0,0,0,0,0,0,3,0,45,45";

    /// <summary>
    /// 0.125 and 1.125 are exact halves and go to the even digit, 0.12 and 1.12; 1.005 and 2.675
    /// are stored slightly below their halves and go down to 1 and 2.67. -0.001 must come out as 0
    /// without a sign. Fourteen fields leave both fields of view at 45, while 13, 15 or 17 change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("1.005,2,3,4,5,6,7,8,9,10,11,12,2.5,7,60,30", "1,2,3,4,5,6,7,8,9,10,11,12,2.5,7,60,30")]
    [InlineData("0.125,0.135,-0.001,359.999,1e2,0,0,0,0,0,0,0,0,-3,1.125,2.675", "0.12,0.14,0,360,100,0,0,0,0,0,0,0,0,-3,1.12,2.67")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,45,45")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13", CameraDefault)]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15", CameraDefault)]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17", CameraDefault)]
    [InlineData("", CameraDefault)]
    public void A_camera_move_reads_16_or_14_fields_and_writes_them_rounded_to_two_decimals(string written, string read)
    {
        var clip = new CameraMoveActionClip { Msg = written };
        Assert.Equal(read, clip.Msg);
    }

    [Fact]
    public void A_camera_move_keeps_its_follow_id_as_an_integer_its_length_as_move_time_and_labels_its_start()
    {
        var clip = new CameraMoveActionClip { Msg = "1.5,-2,0.25,0,90,0,0,0,0,0,0,0,4,1001,50,55" };
        Assert.Equal((1001, 4f, 50f, 55f), (clip.followId, clip.length, clip.start_fov, clip.end_fov));
        // A length of zero or less is ignored, so moveTime stays 4; a positive one is written
        // through to it.
        clip.length = 0;
        clip.length = -1;
        Assert.Equal(4f, clip.moveTime);
        clip.length = 2.5f;
        Assert.Equal(2.5f, clip.moveTime);

        Assert.Equal("CameraMove\n(1.5,-2,0.25)", clip.info);
        Assert.Equal("CameraMove", clip.clipNewName);
        clip.clipNewName = "镜头一";
        Assert.Equal("镜头一\n(1.5,-2,0.25)", clip.info);
        Assert.Equal(new Engine.Color(1, 1, 1, 1), clip.getColor());
    }

    [Fact]
    public void Clips_of_fixed_field_counts_ignore_other_counts()
    {
        // This clip is looser than the two below: three fields replace the position and keep the
        // fourth value, and past four fields the rest is not even parsed.
        var move = new MovePositionActionClip { Msg = "1,2,3,4" };
        move.Msg = "5,6,7";
        Assert.Equal("5,6,7,4", move.Msg);
        move.Msg = "8,9,10,11,not read";
        Assert.Equal("8,9,10,11", move.Msg);
        Assert.Equal("MovePosition\n(8,9,10,11)", move.info);

        // Exactly three fields are accepted; two or four leave the clip untouched.
        var look = new LookAtPositionActionClip { Msg = "10,20,30" };
        look.Msg = "1,2";
        look.Msg = "1,2,3,4";
        Assert.Equal("10,20,30", look.Msg);
        Assert.Equal("LookAtPosition\n(10,20,30)", look.info);

        var full = new ShowFullScreenActionClip { Msg = "黑屏,30,5,0.5,0.75,1-2-3,2" };
        Assert.Equal(("黑屏", 30, 5f, 0.5f, 0.75f, "1-2-3", 2f), (full.Txt, full.TxtSize, full.allTime, full.fadeInTime, full.fadeOutTime, full.order, full.orderTime));
        // Seven fields are required, so both the six and the eight are ignored.
        full.Msg = "a,1,2,3,4,5";
        full.Msg = "a,1,2,3,4,5,6,7";
        Assert.Equal("黑屏,30,5,0.5,0.75,1-2-3,2", full.Msg);
        Assert.Equal("ShowFullScreenTxt\n黑屏", full.info);
    }

    [Theory]
    [InlineData("旁白,30", "旁白", 30)]
    [InlineData("没有逗号的一句话", "没有逗号的一句话", 22)]
    [InlineData("一,二,三", "一,二,三", 22)]
    [InlineData("", "", 22)]
    public void A_bottom_text_takes_text_and_size_or_all_as_text_at_size_22(string written, string text, int size)
    {
        // Starting at 40 shows that 22 is really set and not left over. Exactly one comma splits
        // text from size; with none or two, the whole string is the text.
        var clip = new ShowTxtActionClip { textSize = 40 };
        clip.Msg = written;
        Assert.Equal((text, size), (clip.text, clip.textSize));
    }

    [Fact]
    public void Event_clips_keep_their_texts_unparsed_and_only_some_carry_another_text()
    {
        var rotate = new CameraRotate();
        Assert.Equal("CameraRotate\n15,0,15,1", rotate.info);
        rotate.Msg = "any, text ,at all";
        Assert.Equal("any, text ,at all", rotate.Message);

        // The other text depends on the class: this one drops the write, ShowEffect starts at "0"
        // and stores it, and PlayCamera stores it apart from Msg.
        var action = new PlayActionActionClip { OtherMsg = "dropped" };
        Assert.Equal("", action.OtherMsg);
        var effect = new ShowEffectActionClip();
        Assert.Equal("0", effect.OtherMsg);
        effect.OtherMsg = "1";
        Assert.Equal(("1", "1"), (effect.OtherMsg, effect.otherMsg));
        var camera = new PlayCameraActionClip { OtherMsg = "7" };
        Assert.Equal(("4", "7"), (camera.Msg, camera.otherMsg));
        Assert.Equal("", camera.clipNewName);
    }

    /// <summary>
    /// The field counts here are ones the clips do read, so parsing is reached. The follow id and
    /// the text size must be integers, hence 1.5 and 26.5 fail. An empty text is one bad field for
    /// MovePosition, though a camera move ignores it.
    /// </summary>
    public static readonly TheoryData<StoryActionClip, string> BadWrites = new()
    {
        { new CameraMoveActionClip(), "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,x" },
        { new CameraMoveActionClip(), "1,2,3,4,5,6,7,8,9,10,11,12,13,1.5,15,16" },
        { new CameraMoveActionClip(), "1,2,3,4,5,6,7,8,9,10,11,12,13,,15,16" },
        { new MovePositionActionClip(), "1,2,x" },
        { new MovePositionActionClip(), "" },
        { new LookAtPositionActionClip(), "1,a,3" },
        { new ShowTxtActionClip(), "文字,big" },
        { new ShowFullScreenActionClip(), "文字,26,3,1,1,,slow" },
        { new ShowFullScreenActionClip(), "文字,26.5,3,1,1,,1" },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_field_that_is_not_a_number_fails_the_write_and_leaves_the_clip_whole(StoryActionClip clip, string written)
    {
        // In "1,2,x" the bad field comes last, so all fields must be parsed before the first is
        // stored; otherwise the clip would be half changed.
        string before = clip.Msg;
        var error = Assert.Throws<FormatException>(() => clip.Msg = written);
        Assert.Contains(clip.GetType().Name, error.Message);
        Assert.Equal(before, clip.Msg);
    }

    [Fact]
    public void Texts_read_and_write_the_same_under_a_culture_with_a_decimal_comma()
    {
        var saved = CultureInfo.CurrentCulture;
        // The process runs without culture data; a copy of the invariant culture with the German separators stands in.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Proves that the comma culture is in force; without it the checks below would pass
            // for nothing. A culture-bound write would turn 1.25 into 1,25 and add a field.
            Assert.Equal("0,5", 0.5f.ToString(CultureInfo.CurrentCulture));
            var camera = new CameraMoveActionClip { Msg = "1.25,2.5,0,0,0,0,0,0,0,0,0,0,1.5,0,45.5,45" };
            Assert.Equal(("1.25,2.5,0,0,0,0,0,0,0,0,0,0,1.5,0,45.5,45", 1.25f), (camera.Msg, camera.start_PositionX));
            Assert.Equal("CameraMove\n(1.25,2.5,0)", camera.info);
            var move = new MovePositionActionClip { Msg = "0.5,1.5,2.5,0.75" };
            Assert.Equal(("0.5,1.5,2.5,0.75", 0.5f), (move.Msg, move.positionX));
            var full = new ShowFullScreenActionClip { Msg = "t,26,3.5,1,1,,1.5" };
            Assert.Equal(("t,26,3.5,1,1,,1.5", 3.5f), (full.Msg, full.allTime));
            Assert.Equal("0.5,0,1", new TranslucentActionClip().Msg);
        }
        finally
        {
            // Restored even after a failed check, so that later code on this thread does not
            // format with commas.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
