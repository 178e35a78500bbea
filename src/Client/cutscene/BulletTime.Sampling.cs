using Engine;
using Engine.Animation;

namespace Client.Cinematics;

// Legacy animations posed at the clock's time, and the value noise of camera shakes.
public static partial class BulletTime
{
    /// <summary>A legacy animation the clock poses, with the clip it plays ("" for the default clip).</summary>
    public sealed class AnimatedObject(LegacyAnimation animation)
    {
        public LegacyAnimation animation = animation;
        public AnimationState? cachedState;
        public string clipName = "";
        public bool restoreMaterials;
    }

    /// <summary>
    /// Every legacy animation of the loaded scenes (or the active ones under <paramref name="root"/>) that is enabled,
    /// has a default clip and plays it automatically, recorded with its default clip's name.
    /// </summary>
    public static AnimatedObject[] CollectAnimatedObjects(SceneObject? root)
    {
        var found = root is null ? SceneObject.FindAll<LegacyAnimation>() : root.GetComponentsInChildren<LegacyAnimation>();
        return [.. found.Where(a => a.Clip is not null && a.Enabled && a.PlayAutomatically)
            .Select(a => new AnimatedObject(a) { clipName = a.Clip!.Name })];
    }

    /// <summary>The longest length among the records' states (0 without any).</summary>
    public static float GetAnimationLength(IEnumerable<AnimatedObject> objects)
    {
        float longest = 0f;
        foreach (var o in objects)
            if (StateOf(o) is { } s) longest = Math.Max(longest, s.Length);
        return longest;
    }

    /// <summary>Sets every record's state to the clock's time; with <paramref name="forceSample"/> poses each at once.</summary>
    public static void SampleAnimation(IEnumerable<AnimatedObject> objects, bool forceSample)
    {
        float t = time;
        foreach (var o in objects) SampleAnimation(o, t, forceSample);
    }

    /// <summary>
    /// Sets the record's state to <paramref name="t"/>; with <paramref name="forceSample"/> the state is enabled at
    /// full weight, the animation posed once and the state disabled again.
    /// </summary>
    public static void SampleAnimation(AnimatedObject animatedObject, float t, bool forceSample)
    {
        ArgumentNullException.ThrowIfNull(animatedObject);
        s_sampledInPlayMode = InPlayMode;
        if (StateOf(animatedObject) is not { } state) return;
        state.Time = t;
        if (!forceSample) return;
        state.Enabled = true;
        state.Weight = 1f;
        animatedObject.animation.Sample();
        state.Enabled = false;
    }

    static AnimationState? StateOf(AnimatedObject o)
    {
        if (o.cachedState is not null) return o.cachedState;
        string name = o.clipName;
        if (name.Length == 0)
        {
            if (o.animation.Clip is null)
            {
                Log.Warning("Missing default clip (" + o.animation + ")");
                return null;
            }
            name = o.animation.Clip.Name;
        }
        var state = o.animation[name];
        if (state is null) Log.Warning("State is null (" + o.animation + " " + name + ")");
        return o.cachedState = state;
    }

    /// <summary>An element drawn uniformly from the whole array (the last one included), or the default for an empty one.</summary>
    public static T? RandomFromArray<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.Length == 0 ? default : array[Random.Shared.Next(array.Length)];
    }

    /// <summary>A pseudo-random value in (-1, 1] for the integer <paramref name="x"/>.</summary>
    public static float R(int x)
    {
        unchecked
        {
            x ^= x << 13;
            int n = (x * (x * x * 15731 + 789221) + 1376312589) & 0x7fffffff;
            return (float)(1.0 - n / 2147483647.0);
        }
    }

    /// <summary><see cref="R"/> at the two whole numbers around <paramref name="x"/>, interpolated linearly.</summary>
    public static float InterpolateNoise(float x)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor;
        float fraction = x - floor;
        float a = R(i), b = R(i + 1);
        return a + (b - a) * fraction;
    }

    /// <summary>Four octaves of <see cref="InterpolateNoise"/>, each at twice the frequency and 0.75 times the weight of the one before, normalised.</summary>
    public static float Noise1D(float x)
    {
        float sum = 0f, weights = 0f, weight = 1f, frequency = 1f;
        for (int p = 0; p < 4; p++)
        {
            sum += weight * InterpolateNoise(frequency * x);
            weights += weight;
            weight *= 0.75f;
            frequency *= 2f;
        }
        return sum / weights;
    }
}
