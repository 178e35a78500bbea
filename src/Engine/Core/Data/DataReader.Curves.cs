/*
 * Turns the JSON forms of animation curves and colour gradients into objects, with the number,
 * enum and error helpers of the rest of the reader. Both methods take the same path: null gives
 * null, any other non-object is an error, and each optional property that is present then replaces
 * what the newly constructed object started with. Nothing here waits for reference resolving, so
 * the result is complete on return.
 */
using System.Text.Json;
using Engine.Animation;

namespace Engine;

public sealed partial class DataReader
{
    /// <summary>
    /// A curve as {"keys": [[time, value], or [time, value, inTangent, outTangent], ...], "preWrapMode", "postWrapMode"}
    /// (the wrap modes are optional, ClampForever when left out), or null.
    /// </summary>
    public AnimationCurve? ReadAnimationCurve(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Expected(field, "a curve {\"keys\": [[time, value, inTangent, outTangent], ...]}", v);
        var curve = new AnimationCurve();
        if (v.TryGetProperty("keys", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Array) throw Expected(field + ".keys", "a list of keys", keys);
            var read = new Keyframe[keys.GetArrayLength()];
            int i = 0;
            // One buffer serves every key, because stack memory taken inside the loop would be
            // released only when the method returns.
            Span<float> c = stackalloc float[4];
            foreach (var key in keys.EnumerateArray())
            {
                string at = $"{field}.keys[{i}]";
                // A key that is no array counts as length 0, so it gets the error below instead of
                // making GetArrayLength throw.
                int n = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : 0;
                if (n != 2 && n != 4) throw Expected(at, "a key [time, value] or [time, value, inTangent, outTangent]", key);
                // Clearing keeps the previous key's tangents out of a two-number key: after [0, 0,
                // 1, 1], the key [1, 5] becomes Keyframe(1, 5, 0, 0).
                c.Clear();
                ReadNumbers(key, at, c[..n]);
                read[i++] = new Keyframe(c[0], c[1], c[2], c[3]);
            }
            curve.Keys = read;
        }
        if (v.TryGetProperty("preWrapMode", out var pre)) curve.PreWrapMode = ReadEnum<WrapMode>(pre, field + ".preWrapMode");
        if (v.TryGetProperty("postWrapMode", out var post)) curve.PostWrapMode = ReadEnum<WrapMode>(post, field + ".postWrapMode");
        return curve;
    }

    /// <summary>
    /// A gradient as {"mode": "Blend" or "Fixed", "colorKeys": [[time, r, g, b], ...], "alphaKeys": [[time, alpha], ...]}
    /// (each part optional), or null.
    /// </summary>
    public Gradient? ReadGradient(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Expected(field, "a gradient {\"colorKeys\": [[time, r, g, b], ...], \"alphaKeys\": [[time, alpha], ...]}", v);
        var gradient = new Gradient();
        // The new gradient's own keys stand in for a list the file leaves out, since SetKeys below
        // takes both lists together.
        var colors = gradient.ColorKeys;
        var alphas = gradient.AlphaKeys;
        Span<float> c = stackalloc float[4];
        if (v.TryGetProperty("colorKeys", out var ck))
        {
            if (ck.ValueKind != JsonValueKind.Array) throw Expected(field + ".colorKeys", "a list of colour keys", ck);
            colors = new GradientColorKey[ck.GetArrayLength()];
            int i = 0;
            foreach (var key in ck.EnumerateArray())
            {
                ReadNumbers(key, $"{field}.colorKeys[{i}]", c);
                // The file puts time first, the constructor last: [0.5, 1, 0, 0] gives Color(1, 0,
                // 0) at time 0.5.
                colors[i++] = new GradientColorKey(new Color(c[1], c[2], c[3]), c[0]);
            }
        }
        if (v.TryGetProperty("alphaKeys", out var ak))
        {
            if (ak.ValueKind != JsonValueKind.Array) throw Expected(field + ".alphaKeys", "a list of alpha keys", ak);
            alphas = new GradientAlphaKey[ak.GetArrayLength()];
            int i = 0;
            foreach (var key in ak.EnumerateArray())
            {
                // Only the first two slots are passed, which makes ReadNumbers demand exactly
                // [time, alpha].
                ReadNumbers(key, $"{field}.alphaKeys[{i}]", c[..2]);
                alphas[i++] = new GradientAlphaKey(c[1], c[0]);
            }
        }
        gradient.SetKeys(colors, alphas);
        if (v.TryGetProperty("mode", out var mode)) gradient.Mode = ReadEnum<GradientMode>(mode, field + ".mode");
        return gradient;
    }
}
