namespace Engine.Animation;

/// <summary>What a controller layer plays now.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool IsLooping);

public sealed partial class Animator
{
    public int LayerCount => _player?.Layers.Length ?? 0;

    public int GetLayerIndex(string layerName) =>
        _player is null ? -1 : Array.FindIndex(_player.Layers, l => l.Layer.Name == layerName);

    public string GetLayerName(int layer) => Layer(layer).Layer.Name;

    public float GetLayerWeight(int layer)
    {
        Layer(layer);
        return _player!.Mixer.GetInputWeight(layer);
    }

    public void SetLayerWeight(int layer, float weight)
    {
        Layer(layer);
        _player!.Mixer.SetInputWeight(layer, Math.Clamp(weight, 0f, 1f));
    }

    public bool HasState(int layer, string stateName) => Layer(layer).IndexOf(stateName) >= 0;

    /// <summary>
    /// Plays a state at once, at full weight, the others of its layer stopped. Layer -1 is the first layer that
    /// has the state; a normalised time of -infinity keeps the state's time when it plays already and starts it at 0 otherwise.
    /// An unknown state logs a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(stateName, layer, out var player, out int state)) return;
        if (float.IsNegativeInfinity(normalizedTime) && player.Current != state) normalizedTime = 0f;
        player.Play(state, normalizedTime);
    }

    /// <summary>Fades a state in over <paramref name="fadeSeconds"/> and the others of its layer out (0: plays at once).</summary>
    public void CrossFade(string stateName, float fadeSeconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(stateName, layer, out var player, out int state)) return;
        player.CrossFade(state, fadeSeconds, normalizedTime);
    }

    public bool IsInTransition(int layer) => Layer(layer).InTransition;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var player = Layer(layer);
        if (player.Current < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var clip = player.ClipOf(player.Current);
        float length = clip.Clip.Length;
        return new AnimatorStateInfo(player.Layer.States[player.Current].Name,
            length > 0f ? (float)(clip.Time / length) : 0f, length, clip.Clip.IsLooping);
    }

    bool Find(string stateName, int layer, out LayerPlayer player, out int state)
    {
        player = null!;
        state = -1;
        if (_player is null)
        {
            Log.Warning($"Animator '{Name}': no controller to play state '{stateName}' with", this);
            return false;
        }
        for (int i = 0; i < _player.Layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            state = _player.Layers[i].IndexOf(stateName);
            if (state < 0) continue;
            player = _player.Layers[i];
            return true;
        }
        Log.Warning($"Animator '{Name}': state '{stateName}' could not be found" + (layer >= 0 ? $" in layer {layer}" : ""), this);
        return false;
    }

    LayerPlayer Layer(int layer)
    {
        if (_player is null || layer < 0 || layer >= _player.Layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Animator '{Name}' has no layer {layer}");
        return _player.Layers[layer];
    }
}
