/*
 * Covers the cutscene model: groups hold tracks, tracks hold clips, and a clip finds its actor by
 * looking up through its track to the group. The tests add, move and remove clips and tracks and
 * then read the links from both ends, since each change must update the old and the new parent.
 * Two small clip classes, one with a category attribute and one without, show where a clip takes
 * its displayed name from.
 */
using Engine.Sequencer;

namespace Engine.Tests.Sequencer;

public sealed class CutsceneTests : EngineTest
{
    [CutsceneCategory("Wave", "Common", "挥手")]
    sealed class WaveClip : ActorActionClip;

    sealed class PlainClip : ActionClip;

    [Fact]
    public void Clips_keep_start_order_and_move_between_tracks_when_added_elsewhere()
    {
        var scene = new Cutscene("intro");
        var group = scene.AddGroup(new CutsceneGroup("director"));
        var first = group.AddTrack("a");
        var second = group.AddTrack("b");
        var late = first.AddClip(new PlainClip { name = "late", startTime = 5 });
        var early = first.AddClip(new PlainClip { name = "early", startTime = 1 });
        // A clip with an equal start time goes behind those already there, so "tie" follows
        // "early" although both start at 1.
        var tie = first.AddClip(new PlainClip { name = "tie", startTime = 1 });
        Assert.Equal(["early", "tie", "late"], first.clips.Select(c => c.name));

        // Setting the start time re-sorts the track at once: 9 puts the clip behind "late" at 5.
        early.startTime = 9;
        Assert.Equal(["tie", "late", "early"], first.clips.Select(c => c.name));

        // A clip belongs to one track at a time, so adding it here also takes it out of the first
        // track.
        second.AddClip(late);
        Assert.Same(second, late.track);
        Assert.Equal(["tie", "early"], first.clips.Select(c => c.name));
        // Clips are listed track by track and not by time: "early" at 9 comes before "late" at 5
        // because its track comes first.
        Assert.Equal(["tie", "early", "late"], scene.AllClips().Select(c => c.name));
        Assert.True(second.RemoveClip(late));
        Assert.Null(late.track);
        Assert.False(second.RemoveClip(late));
    }

    [Fact]
    public void The_clip_base_defaults_and_the_category_read_at_run_time()
    {
        // Negative times are clamped to zero when set.
        var plain = new PlainClip { name = "step", startTime = -2, length = -1 };
        Assert.Equal((0f, 0f), (plain.startTime, plain.length));
        Assert.Equal("step", plain.clipName);
        Assert.Equal(new Color(0, 1, 0, 1), plain.getColor());
        // On the base class these setters discard the value; the getters go on returning empty
        // text.
        plain.Msg = "ignored";
        plain.OtherMsg = "ignored";
        plain.clipNewName = "ignored";
        Assert.Equal(("", "", ""), (plain.Msg, plain.OtherMsg, plain.clipNewName));
        Assert.Equal("step\n", plain.info);

        var wave = new WaveClip { name = "object name" };
        // The attribute's category wins over the object's own name; PlainClip, without the
        // attribute, falls back to its name.
        Assert.Equal("Wave", wave.clipName);
        var category = CutsceneCategoryAttribute.Of(typeof(WaveClip))!;
        Assert.Equal(("Wave", "Common", "挥手"), (category.category, category.categoryPath, category.categoryDesc));
        Assert.Null(CutsceneCategoryAttribute.Of(typeof(PlainClip)));
    }

    [Fact]
    public void An_actor_clip_acts_on_the_actor_of_its_group_while_that_lives()
    {
        var hero = new SceneObject("hero");
        var scene = new Cutscene("intro");
        var group = scene.AddGroup(new ActorGroup("hero") { actor = hero.Transform });
        var clip = new WaveClip();
        Assert.Null(clip.actor);

        group.AddTrack("moves").AddClip(clip);
        Assert.Same(hero.Transform, clip.actor);
        Assert.Same(group, clip.actorGroup);

        // Moving the track to a group without an actor cuts the clip off from the actor group,
        // though the clip itself was not touched.
        new CutsceneGroup("director").AddTrack(clip.track!);
        Assert.Null(clip.actorGroup);

        group.AddTrack(clip.track!);
        EngineObject.DestroyImmediate(hero);
        Assert.Null(clip.actor);
    }
}
