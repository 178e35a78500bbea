/*
 * Exercises component lookup, removal and addition by a run-time Type, and Instantiate called
 * through the EngineObject base type. The first test builds a small hierarchy and compares the
 * by-type answers with the generic calls or with the instances that AddComponent returned. The
 * second removes components one by one and reads the call log that Marker keeps; the third clones
 * a component and an object. Marker, SubMarker and Other let a lookup meet an exact match, a
 * derived match and a miss.
 */
namespace Engine.Tests;

/// <summary>Component lookups by a run-time type, as scripts make them, agree with the generic ones.</summary>
public sealed class ComponentsByTypeTests : EngineTest
{
    class Marker : Behaviour
    {
        public readonly List<string> Calls = [];
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    sealed class SubMarker : Marker;

    sealed class Other : Behaviour;

    [Fact]
    public void LookupsByTypeFindTheSameComponentsAsTheGenericOnes()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var inactive = new SceneObject("inactive");
        inactive.Transform.SetParent(root.Transform);
        var rootMarker = root.AddComponent<Marker>();
        var childSub = child.AddComponent<SubMarker>();
        var deep = grandchild.AddComponent<Marker>();
        var hiddenMarker = inactive.AddComponent<Marker>();
        inactive.SetActive(false);

        Assert.Same(root.GetComponent<Marker>(), root.GetComponent(typeof(Marker)));
        Assert.Same(childSub, child.GetComponent(typeof(Marker)));
        Assert.Null(child.GetComponent(typeof(Other)));
        Assert.Equal(root.GetComponentsInChildren<Marker>(), root.GetComponentsInChildren(typeof(Marker)));
        Assert.Equal([rootMarker, childSub, deep], root.GetComponentsInChildren(typeof(Marker)));
        // The order is depth first: grandchild's marker comes before the one on inactive, although
        // inactive is nearer to root. A breadth-first walk would swap the last two.
        Assert.Equal([rootMarker, childSub, deep, hiddenMarker], root.GetComponentsInChildren(typeof(Marker), includeInactive: true));
        Assert.Same(childSub, child.GetComponentInChildren(typeof(Marker)));
        Assert.Same(childSub, deep.GetComponentInParent(typeof(SubMarker)));
        Assert.Same(deep, deep.GetComponentInParent(typeof(Marker)));
        Assert.Null(inactive.GetComponentInChildren(typeof(Marker)));
        Assert.Same(hiddenMarker, inactive.GetComponentInChildren(typeof(Marker), includeInactive: true));
        // The search starts on an inactive object, so it passes over hiddenMarker there and goes
        // on to the active parent.
        Assert.Same(rootMarker, hiddenMarker.GetComponentInParent(typeof(Marker), includeInactive: false));
        Assert.Equal([root.Transform, rootMarker], root.GetComponents(typeof(Component)));
        Assert.Same(childSub, deep.GetComponentInParent(typeof(SubMarker)));
        Assert.Equal([childSub], grandchild.Transform.Parent!.GetComponents(typeof(Marker)));
    }

    [Fact]
    public void RemovingByTypeDestroysTheFirstMatchNowAndKeepsTheTransform()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<Marker>();
        var second = o.AddComponent<Marker>();
        // Both markers match, so the one added first has to go. Its log is read with no tick in
        // between, which shows that the destruction is not put off.
        Assert.True(o.RemoveComponent(typeof(Marker)));
        Assert.Equal(["disable", "destroy"], first.Calls);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, o.GetComponent(typeof(Marker)));
        Assert.True(o.RemoveComponent(typeof(Marker)));
        Assert.False(o.RemoveComponent(typeof(Marker)));
        // The one component left is the Transform, which the next line shows cannot be removed.
        Assert.Equal(1, o.ComponentCount);
        Assert.Throws<ArgumentException>(() => o.RemoveComponent(typeof(Transform)));
        Assert.Throws<ArgumentNullException>(() => o.RemoveComponent(null!));
        Assert.Throws<ArgumentNullException>(() => o.AddComponent((Type)null!));
    }

    [Fact]
    public void InstantiatingWithoutATypeArgumentCopiesTheObjectAndReturnsTheMatchingComponent()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.AddComponent<Other>();
        var marker = o.AddComponent<Marker>();

        // The cast hides the type from the compiler, so the run-time type alone must decide that
        // the marker's counterpart is returned.
        EngineObject copy = EngineObject.Instantiate((EngineObject)marker, parent.Transform);
        var copied = Assert.IsType<Marker>(copy);
        Assert.NotSame(marker, copied);
        Assert.Same(parent.Transform, copied.Transform.Parent);
        Assert.NotNull(copied.GetComponent(typeof(Other)));
        Assert.IsType<SceneObject>(EngineObject.Instantiate((EngineObject)o));
        Assert.Same(World.Scenes, SceneManager.Current);
    }
}
