namespace Engine;

/// <summary>
/// Every lifecycle transition of components lives here.
/// <list type="bullet">
/// <item>Awake: once, when the component exists on an object active in the hierarchy.</item>
/// <item>OnEnable: each time it becomes enabled and active; OnDisable is its mirror.</item>
/// <item>Start: once, in the frame's start phase before its first FixedUpdate/Update/LateUpdate.
/// Only started behaviours are in the update lists.</item>
/// <item>OnDestroy: once, for components that were awoken, when they or their object are destroyed.</item>
/// </list>
/// </summary>
internal sealed class Lifecycle
{
    readonly BehaviourList<UpdateSlot> _update = new();
    readonly BehaviourList<LateUpdateSlot> _late = new();
    readonly BehaviourList<FixedUpdateSlot> _fixed = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly BehaviourList<EnabledSlot> _allEnabled = new();

    public int UpdateCount => _update.Count;

    // ---- transitions ----

    public void ComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        AwakeAndEnable(c);
    }

    public void ObjectActivated(SceneObject o)
    {
        // Walk a snapshot: Awake and OnEnable may add or destroy components of this very object.
        var list = o._components;
        int count = list.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (!o.ActiveInHierarchy) break;
                var c = snapshot[i];
                if (c.State != LifecycleState.Destroyed && !c.IsDestroyed) AwakeAndEnable(c);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
    }

    public void ObjectDeactivated(SceneObject o)
    {
        var list = o._components;
        int count = list.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (o.ActiveInHierarchy && !o.IsDestroyPending) break;
                if (snapshot[i] is Behaviour b && b._isEnabledState) Disable(b);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || b.State != LifecycleState.Awoken || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled && !b._isEnabledState) Enable(b);
        else if (!b.Enabled && b._isEnabledState) Disable(b);
    }

    void AwakeAndEnable(Component c)
    {
        if (c.State == LifecycleState.Created)
        {
            c.State = LifecycleState.Awoken;
            if (c is Behaviour awaking)
            {
                try { awaking.Awake(); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        if (c is Behaviour b && b.Enabled && !b._isEnabledState && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    void Enable(Behaviour b)
    {
        b._isEnabledState = true;
        _allEnabled.Add(b, 0);
        try { b.OnEnable(); }
        catch (Exception e) { Log.Exception(e, b); }
        if (!b._isEnabledState) return;   // disabled from inside OnEnable
        if (!b._started)
        {
            if (b._startSlot < 0) { b._startSlot = 0; _pendingStart.Add(b); }
        }
        else Register(b);
    }

    void Disable(Behaviour b)
    {
        b._isEnabledState = false;
        _allEnabled.Remove(b);
        Unregister(b);
        b._routines?.StopAll();
        try { b.OnDisable(); }
        catch (Exception e) { Log.Exception(e, b); }
    }

    void Register(Behaviour b)
    {
        var info = ComponentTypeInfo.Get(b.GetType());
        if (info.HasUpdate) _update.Add(b, info.ExecutionOrder);
        if (info.HasLateUpdate) _late.Add(b, info.ExecutionOrder);
        if (info.HasFixedUpdate) _fixed.Add(b, info.ExecutionOrder);
    }

    void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
    }

    /// <summary>Runs OnDisable/OnDestroy for a component being destroyed; the caller detaches it.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.State == LifecycleState.Destroyed) return;
        bool wasAwoken = c.State == LifecycleState.Awoken;
        if (c is Behaviour b)
        {
            if (b._isEnabledState) Disable(b);
            b._routines?.StopAll();
        }
        c.State = LifecycleState.Destroyed;
        if (wasAwoken && c is Behaviour d)
        {
            try { d.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    // ---- frame phases ----

    /// <summary>Starts every behaviour enabled since the last pass; ones enabled by a Start run in this pass too.</summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b._startSlot = -1;
            if (b.IsDestroyed || !b._isEnabledState || b._started) continue;
            b._started = true;
            try { b.Start(); }
            catch (Exception e) { Log.Exception(e, b); }
            if (b._isEnabledState && !b.IsDestroyed) Register(b);
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdate() { var call = new FixedUpdateCall(); _fixed.ForEach(ref call); }

    public void RunUpdate() { var call = new UpdateCall(); _update.ForEach(ref call); }

    public void RunLateUpdate() { var call = new LateUpdateCall(); _late.ForEach(ref call); }

    /// <summary>Sends an application event to every enabled behaviour.</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        var c = new ActionCall(call);
        _allEnabled.ForEach(ref c);
    }
}
