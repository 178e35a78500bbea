namespace Engine.Animation;

/// <summary>Whether a playable's time runs.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>What the graph hands a playable when it prepares a frame.</summary>
public readonly record struct FrameData(float DeltaTime, int FrameId, bool IsEvaluation);

/// <summary>
/// A node of a playable graph: inputs (each a source playable and a weight), local time and the time before
/// the last step, a duration (done once time reaches it), speed and play state. The graph advances playing
/// playables by the frame's delta times their speed, parents before their inputs, and an input's delta is
/// scaled by its parent's speed. A destroyed playable is invalid: every member then throws.
/// </summary>
public class Playable
{
    // The inputs and their weights live side by side in one array of the playable itself (the first _inputCount
    // entries), so walking a graph goes straight from a playable to its inputs and reads one block for both.
    InputPort[] _inputs = [];
    int _inputCount;
    Playable?[] _outputs;
    double _time, _previousTime, _speed = 1, _duration = double.PositiveInfinity;
    bool _done;
    int _preparedFrame = -1;

    protected internal Playable(PlayableGraph graph, int inputCount = 0, int outputCount = 1)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.ThrowIfInvalid();
        Graph = graph;
        _outputs = new Playable?[Math.Max(0, outputCount)];
        SetInputCount(inputCount);
        graph.Adopt(this);
    }

    public PlayableGraph Graph { get; }

    public bool IsValid { get; private set; } = true;

    public PlayState PlayState { get; private set; } = PlayState.Playing;

    public int InputCount => Check()._inputCount;

    public int OutputCount => Check()._outputs.Length;

    public double Time => Check()._time;

    public double PreviousTime => Check()._previousTime;

    public double Speed
    {
        get => Check()._speed;
        set => Check()._speed = value;
    }

    /// <summary>Seconds; +infinity (the default) never ends.</summary>
    public double Duration
    {
        get => Check()._duration;
        set => Check()._duration = value;
    }

    public bool IsDone
    {
        get => Check()._done;
        set => Check()._done = value;
    }

    /// <summary>The previous time becomes the current one and the time <paramref name="value"/>; setting the same value twice leaves no time passed.</summary>
    public void SetTime(double value)
    {
        Check();
        _previousTime = _time;
        _time = value;
    }

    public void Play() => Check().PlayState = PlayState.Playing;

    public void Pause() => Check().PlayState = PlayState.Paused;

    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inputCount > count) Graph.Disconnect(this, _inputCount - 1, shrink: true);
        if (count > _inputs.Length)
        {
            int capacity = Math.Max(count, _inputs.Length * 2);
            Array.Resize(ref _inputs, capacity);
        }
        for (; _inputCount < count; _inputCount++) _inputs[_inputCount] = default;
    }

    /// <summary>Adds an input and connects <paramref name="source"/>'s output port to it; gives the input's index.</summary>
    public int AddInput(Playable source, int sourceOutputPort, float weight = 0f)
    {
        Check();
        SetInputCount(_inputCount + 1);
        Graph.Connect(source, sourceOutputPort, this, _inputCount - 1);
        SetInputWeight(_inputCount - 1, weight);
        return _inputCount - 1;
    }

    public void ConnectInput(int inputIndex, Playable source, int sourceOutputPort, float weight = 0f)
    {
        Graph.Connect(source, sourceOutputPort, this, inputIndex);
        SetInputWeight(inputIndex, weight);
    }

    public void DisconnectInput(int inputIndex) => Graph.Disconnect(this, inputIndex, shrink: false);

    /// <summary>The playable on an input, or null when nothing is connected there or the index is past the inputs.</summary>
    public Playable? GetInput(int inputIndex) => inputIndex >= 0 && inputIndex < Check()._inputCount ? _inputs[inputIndex].Source : null;

    public float GetInputWeight(int inputIndex) => Check().WeightSlot(inputIndex);

    public void SetInputWeight(int inputIndex, float weight) => Check().WeightSlot(inputIndex) = weight;

    ref float WeightSlot(int inputIndex)
    {
        if ((uint)inputIndex >= (uint)_inputCount) throw new ArgumentOutOfRangeException(nameof(inputIndex));
        return ref _inputs[inputIndex].Weight;
    }

    /// <summary>The playable an output port feeds, or null.</summary>
    public Playable? GetOutput(int port) => port >= 0 && port < Check()._outputs.Length ? _outputs[port] : null;

    /// <summary>Destroys this playable; its inputs are only disconnected.</summary>
    public void Destroy() => Graph.DestroyPlayable(this);

    /// <summary>Destroys this playable and, through their inputs, everything connected into it.</summary>
    public void DestroyWithInputs() => Graph.DestroySubgraph(this);

    public override string ToString() => $"{GetType().Name} (t={_time:0.###})";

    // ---- graph side ----

    /// <summary>The number of input ports (connected or not).</summary>
    internal int InputSlots => _inputCount;

    /// <summary>The playable on input port <paramref name="index"/> (below <see cref="InputSlots"/>), or null.</summary>
    internal Playable? InputAt(int index) => _inputs[index].Source;

    internal float WeightAt(int index) => _inputs[index].Weight;

    internal void SetInputAt(int index, Playable? source) => _inputs[index].Source = source;

    /// <summary>Drops the last input port and its weight.</summary>
    internal void RemoveLastInput()
    {
        _inputCount--;
        _inputs[_inputCount] = default;
    }

    internal Playable?[] Outputs => _outputs;

    internal void MarkDestroyed()
    {
        IsValid = false;
        OnDestroyed();
    }

    /// <summary>Advances this playable and then its inputs, once per frame whatever the number of paths to it.</summary>
    internal void Prepare(float deltaTime, int frameId, bool evaluation)
    {
        if (_preparedFrame == frameId || !IsValid) return;
        _preparedFrame = frameId;
        if (PlayState == PlayState.Playing && deltaTime != 0f)
        {
            _previousTime = _time;
            _time += deltaTime * _speed;
            if (!_done && _time >= _duration) _done = true;
        }
        else _previousTime = _time;
        OnPrepareFrame(new FrameData(deltaTime, frameId, evaluation));
        if (PlayState != PlayState.Playing) return;
        float childDelta = (float)(deltaTime * _speed);
        for (int i = 0; i < _inputCount; i++) _inputs[i].Source?.Prepare(childDelta, frameId, evaluation);
    }

    /// <summary>Frame preparation of this playable, after its time moved and before its inputs are prepared.</summary>
    private protected virtual void OnPrepareFrame(FrameData info) { }

    private protected virtual void OnDestroyed() { }

    internal virtual void GraphStarted() { }

    internal virtual void GraphStopped() { }

    /// <summary>Binds what this playable and its inputs animate before a pose is taken.</summary>
    internal virtual void Bind(AnimationBindings bindings)
    {
        for (int i = 0; i < _inputCount; i++) _inputs[i].Source?.Bind(bindings);
    }

    /// <summary>
    /// Writes this playable's pose into <paramref name="pose"/>. The base mixes its inputs by their weights,
    /// with the default pose making up what the weights leave below 1; one input at weight 1 passes through.
    /// </summary>
    internal virtual void EvaluatePose(PoseContext context, float[] pose, int depth, float weight) =>
        MixInputs(context, pose, depth, weight, normalize: false);

    private protected void MixInputs(PoseContext context, float[] pose, int depth, float weight, bool normalize)
    {
        var b = context.Bindings;
        float total = 0f;
        int live = -1, liveCount = 0;
        for (int i = 0; i < _inputCount; i++)
        {
            if (_inputs[i].Source is null || _inputs[i].Weight <= 0f) continue;
            total += _inputs[i].Weight;
            live = i;
            liveCount++;
        }
        if (liveCount == 0)
        {
            b.CopyDefault(pose);
            return;
        }
        if (liveCount == 1 && (normalize || MathF.Abs(total - 1f) < 1e-6f))
        {
            _inputs[live].Source!.EvaluatePose(context, pose, depth, weight);
            return;
        }
        float scale = normalize || total > 1f ? 1f / total : 1f;
        b.Clear(pose);
        var scratch = b.Scratch(depth + 1);
        for (int i = 0; i < _inputCount; i++)
        {
            if (_inputs[i].Source is not { } input || _inputs[i].Weight <= 0f) continue;
            float w = _inputs[i].Weight * scale;
            input.EvaluatePose(context, scratch, depth + 1, weight * w);
            ClipSampler.Accumulate(pose, scratch, w, b);
        }
        float rest = 1f - total * scale;
        if (rest > 1e-6f)
        {
            var d = b.Default;
            for (int i = 0; i < d.Length; i++) pose[i] += d[i] * rest;
        }
    }

    private protected Playable Check()
    {
        if (!IsValid) throw new InvalidOperationException("The playable is invalid: it was destroyed");
        return this;
    }
}

/// <summary>An input of a playable: the playable connected there (or null) and its weight.</summary>
internal struct InputPort
{
    public Playable? Source;
    public float Weight;
}
