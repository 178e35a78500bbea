/*
 * Guards against stale poses: a renderer that has already baked must notice later changes to its
 * bones, its bone list or their hierarchy. The tests bake first, make a change, bake again into
 * the same mesh and compare. Expected recomputes the skinning from the bones' current world
 * matrices, independently of the renderer, while the copy test uses SkinnedBar.Bent. Sharing and
 * copying are covered too, since several renderers may follow the same bones or separate copies of
 * them.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>
/// A renderer that has already drawn a pose keeps following its bones through every kind of change that moves
/// them afterwards; each bake is checked against skinning computed here from the bones' own world matrices.
/// </summary>
public sealed class SkinnedPoseChangeTests : EngineTest
{
    static readonly Quaternion s_quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// These strings are both the test case names and the switch labels below; a name without a
    /// matching case would change nothing and still pass.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "joint turned", "root moved", "root scaled", "joint moved under another parent", "joint destroyed",
        "bones swapped", "bone list shortened", "root listed twice", "joint's world matrix read first",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_drawn_pose_shows_in_the_next_pose(string change)
    {
        var bar = SkinnedBar.Create(Plain());
        // Away from the bind pose, so a bone that stops counting shows.
        bar.Joint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(0, 3, 0);
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        // Baking twice with nothing moved in between puts the renderer in the state of having
        // repeated an unchanged pose before the change arrives.
        bar.Renderer.BakeMesh(baked);

        switch (change)
        {
            case "joint turned": bar.Joint.LocalRotation = s_quarterTurn; break;
            case "root moved": bar.Root.LocalPosition = new Vector3(0, 0.5f, 0); break;
            case "root scaled": bar.Root.LocalScale = new Vector3(2, 1, 1); break;
            case "joint moved under another parent": bar.Joint.SetParent(other, false); break;
            // Expected treats the dead bone as identity, so Joint's vertices must drop back to the
            // bind pose.
            case "joint destroyed": EngineObject.DestroyImmediate(bar.Joint.SceneObject); break;
            // Bind poses stay in index order, so each bone is now paired with the other's bind
            // pose.
            case "bones swapped": bar.Renderer.Bones = [bar.Joint, bar.Root]; break;
            // The weights still name bone 1, which is now past the end of the list and counts as
            // missing.
            case "bone list shortened": bar.Renderer.Bones = [bar.Root]; break;
            // Bone 1 is now Root combined with Joint's bind pose, a shift of -1 along X: an end
            // vertex at x = 2 lands at 1, and the ring at x = 1 lands at 0.5.
            case "root listed twice": bar.Renderer.Bones = [bar.Root, bar.Root]; break;
            case "joint's world matrix read first":
                bar.Joint.LocalRotation = s_quarterTurn;
                // Reading the matrix between the turn and the bake must not hide the turn from the
                // renderer.
                _ = bar.Joint.LocalToWorldMatrix;
                break;
        }
        bar.Renderer.BakeMesh(baked);

        Assert.Equal(Expected(bar.Renderer), baked.Vertices, new Near());
    }

    [Fact]
    public void Renderers_sharing_bones_each_follow_them()
    {
        var bar = SkinnedBar.Create(Plain());
        var second = new SceneObject("Second").AddComponent<SkinnedMeshRenderer>();
        // The bones stay under the first bar, so in the second renderer's space the same vertices
        // come out 4 lower in Z.
        second.Transform.Position = new Vector3(0, 0, 4);
        second.SharedMesh = bar.Mesh;
        second.Bones = bar.Renderer.Bones;
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        second.BakeMesh(baked);

        bar.Joint.LocalRotation = s_quarterTurn;
        bar.Renderer.BakeMesh(baked);
        Assert.Equal(Expected(bar.Renderer), baked.Vertices, new Near());
        // The first renderer has just taken up the turn; that must not use up the change for the
        // second.
        second.BakeMesh(baked);
        Assert.Equal(Expected(second), baked.Vertices, new Near());

        // Destroying one sharer must not stop the other from following the bones.
        EngineObject.DestroyImmediate(second.SceneObject);
        bar.Joint.LocalRotation = Quaternion.Identity;
        bar.Renderer.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices, baked.Vertices, new Near());
    }

    [Fact]
    public void A_copy_follows_its_own_bones_and_the_original_its()
    {
        var bar = SkinnedBar.Create(Plain());
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        var copy = EngineObject.Instantiate(bar.Object).GetComponent<SkinnedMeshRenderer>()!;
        copy.BakeMesh(baked);
        var copyJoint = copy.Transform.Find("Root/Joint")!;
        // The copy's bone list has to point into its own hierarchy, otherwise turning copyJoint
        // would do nothing and the original's joint would bend both.
        Assert.Same(copyJoint, copy.Bones[1]);

        copyJoint.LocalRotation = s_quarterTurn;
        copy.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices.Select(SkinnedBar.Bent), baked.Vertices, new Near());
        bar.Renderer.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices, baked.Vertices, new Near());

        // The roles are now reversed, so both directions of independence are tested, including a
        // return to the bind pose.
        bar.Joint.LocalRotation = s_quarterTurn;
        copyJoint.LocalRotation = Quaternion.Identity;
        bar.Renderer.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices.Select(SkinnedBar.Bent), baked.Vertices, new Near());
        copy.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices, baked.Vertices, new Near());
    }

    static Material Plain() => new(Shader.Find("Engine/Unlit")!);

    /// <summary>The bind-pose vertices blended by the bones as they stand, in the renderer's space (a missing or destroyed bone: bind pose).</summary>
    static Vector3[] Expected(SkinnedMeshRenderer renderer)
    {
        var mesh = renderer.SharedMesh!;
        var bones = renderer.Bones;
        var bindPoses = mesh.BindPoses;
        var toLocal = renderer.Transform.WorldToLocalMatrix;
        // System.Numerics transforms row vectors, so the leftmost matrix applies first: mesh space
        // to bone space, bone to world, world to renderer. For Joint at rest this is a shift of -1
        // and then +1, which is identity. The length check comes first so that a short list isn't
        // indexed past its end.
        Matrix4x4 Skin(int b) => b < bones.Length && EngineObject.IsAlive(bones[b]) ? bindPoses[b] * bones[b]!.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        var weights = mesh.BoneWeights;
        return [.. mesh.Vertices.Select((p, v) =>
        {
            var w = weights[v];
            // A slot with weight zero adds nothing; a ring vertex at x = 1 takes half from each of
            // the two bones.
            return Vector3.Transform(p, Skin(w.BoneIndex0)) * w.Weight0 + Vector3.Transform(p, Skin(w.BoneIndex1)) * w.Weight1
                + Vector3.Transform(p, Skin(w.BoneIndex2)) * w.Weight2 + Vector3.Transform(p, Skin(w.BoneIndex3)) * w.Weight3;
        })];
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Constant because nearly equal vectors must not hash apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
