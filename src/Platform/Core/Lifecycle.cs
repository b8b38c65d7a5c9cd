using System.Buffers;

namespace Vexlo.Platform.Core;

/// <summary>
/// Tracks a scene's live components and delivers their lifecycle callbacks: created once, enabled and
/// disabled with their object, started before their first frame or physics step, destroyed deferred.
/// </summary>
public sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _stepList = new();
    private readonly List<Component> _quitList = new();

    internal Lifecycle(Scene scene)
    {
        _scene = scene;
        Registries = new ComponentRegistries(scene);
    }

    internal ComponentRegistries Registries { get; }

    internal void Awake(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        Subscribe(c);
        Guard(c, c.RaiseCreated);
        if (c.IsActiveAndEnabled) Enable(c);
    }

    private void Enable(Component c)
    {
        Registries.Enter(c);
        Guard(c, c.RaiseEnabled);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsActiveAndEnabled) Enable(c);
        else Disable(c);
    }

    private void Disable(Component c)
    {
        Registries.Leave(c);
        Guard(c, c.RaiseDisabled);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive) => Propagate(root, nowActive);

    /// <summary>Walks the subtree, skipping branches that are switched off themselves.</summary>
    /// <remarks>Callbacks may add or remove components and children on the way, so each level walks a
    /// snapshot; the snapshots are pooled, since traffic switches whole cars on and off as the player
    /// passes.</remarks>
    private void Propagate(GameObject obj, bool nowActive)
    {
        var components = Snapshot(obj.Components, out int componentCount);
        for (int i = 0; i < componentCount; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (!c.Created) Awake(c);
                else if (c.Enabled) Enable(c);
            }
            else if (c.Created && c.Enabled)
            {
                Disable(c);
            }
        }
        ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var children = Snapshot(obj.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++)
            if (children[i].GameObject.ActiveSelf) Propagate(children[i].GameObject, nowActive);
        ArrayPool<Transform>.Shared.Return(children, clearArray: true);
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> items, out int count)
    {
        count = items.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = items[i];
        return copy;
    }

    /// <summary>Runs the start step of every component that became live since the last call.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // waits for the next enable
            c.Started = true;
            Guard(c, c.RaiseStarted);
        }
        _pendingStart.Clear();
    }

    /// <summary>Calls one phase's callback on every started, live component that has it.</summary>
    internal void Run(CallbackMask phase)
    {
        var list = phase switch
        {
            CallbackMask.Frame => _frameList,
            CallbackMask.LateFrame => _lateList,
            CallbackMask.PhysicsStep => _stepList,
            _ => _quitList,
        };
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case CallbackMask.Frame: c.RaiseFrame(); break;
                    case CallbackMask.LateFrame: c.RaiseLateFrame(); break;
                    case CallbackMask.PhysicsStep: c.RaisePhysicsStep(); break;
                    default: c.RaiseApplicationQuit(); break;
                }
            }
            catch (Exception e)
            {
                Report(c, e);
            }
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (!obj.IsDestroyed && !_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    /// <summary>Carries out the destroys requested since the last call.</summary>
    internal void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyObject(go);
                else if (obj is Component c) DestroyComponent(c, detach: true);
            }
        }
    }

    private void DestroyObject(GameObject go)
    {
        var all = go.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                DestroyComponent(c, detach: false);
        if (go.Transform.Parent is { } parent) parent.DetachChildForDestroy(go.Transform);
        else _scene.RemoveRoot(go);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o.Transform.IsDestroyed = true;
        }
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.Created && c.IsActiveAndEnabled) Disable(c);
        Registries.Leave(c);
        if (c.Created) Guard(c, c.RaiseDestroyed);
        c.IsDestroyed = true;
        Unsubscribe(c);
        if (detach) c.GameObject.RemoveComponent(c);
    }

    private void Subscribe(Component c)
    {
        var mask = CallbackMasks.Of(c.GetType());
        if (mask.HasFlag(CallbackMask.Frame)) _frameList.Add(c);
        if (mask.HasFlag(CallbackMask.LateFrame)) _lateList.Add(c);
        if (mask.HasFlag(CallbackMask.PhysicsStep)) _stepList.Add(c);
        if (mask.HasFlag(CallbackMask.ApplicationQuit)) _quitList.Add(c);
        c.Subscribed = true;
    }

    private void Unsubscribe(Component c)
    {
        if (!c.Subscribed) return;
        _frameList.Remove(c);
        _lateList.Remove(c);
        _stepList.Remove(c);
        _quitList.Remove(c);
        c.Subscribed = false;
    }

    /// <summary>A failing callback is logged and the frame goes on, as players expect of a game.</summary>
    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) { Report(c, e); }
    }

    /// <summary>A guarded callback with one argument; the call is a cached delegate, so nothing is allocated per call.</summary>
    internal void Guard<T>(Component c, Action<Component, T> call, T arg)
    {
        try { call(c, arg); }
        catch (Exception e) { Report(c, e); }
    }

    private void Report(Component c, Exception e)
    {
        _scene.Runtime?.Log.Error($"{c.GetType().Name} on '{c.GameObject.Path}': {e}");
        if (_scene.Runtime?.RethrowCallbackErrors == true) throw new CallbackFailedException(c, e);
    }
}

/// <summary>Raised instead of logging when a runtime is set to rethrow callback failures (tests do).</summary>
public sealed class CallbackFailedException(Component component, Exception inner)
    : Exception($"{component.GetType().Name} on '{component.GameObject.Path}' failed: {inner.Message}", inner);
