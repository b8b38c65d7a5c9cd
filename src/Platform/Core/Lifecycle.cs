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
    // Destroying is an everyday event (shards and debris expire, traffic leaves): the batch being carried
    // out and the objects of a destroyed tree live in lists kept for the next time, with room from the
    // start for the shards of a few broken panes expiring in one frame.
    private const int DestroyedAtOnce = 256;
    private List<EngineObject> _pendingDestroy = new(DestroyedAtOnce);
    private List<EngineObject> _destroyBatch = new(DestroyedAtOnce);
    private readonly List<GameObject> _destroyTree = new(DestroyedAtOnce);
    private readonly CallbackList _frameList = new(CallbackMask.Frame);
    private readonly CallbackList _lateList = new(CallbackMask.LateFrame);
    private readonly CallbackList _stepList = new(CallbackMask.PhysicsStep);
    private readonly CallbackList _quitList = new(CallbackMask.ApplicationQuit);
    private readonly CallbackList[] _lists;
    private long _subscriptions;

    internal Lifecycle(Scene scene)
    {
        _scene = scene;
        Registries = new ComponentRegistries(scene);
        _lists = [_frameList, _lateList, _stepList, _quitList];
    }

    internal ComponentRegistries Registries { get; }

    internal void Awake(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        Subscribe(c);
        Guard(c, static x => x.RaiseCreated());
        if (c.IsActiveAndEnabled) Enable(c);
    }

    private void Enable(Component c)
    {
        Registries.Enter(c);
        if (c.Subscribed && !c.InCallbackLists) Relist(c);
        Guard(c, static x => x.RaiseEnabled());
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
        if (c.InCallbackLists) MarkListsStale();
        Guard(c, static x => x.RaiseDisabled());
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
            Guard(c, static x => x.RaiseStarted());
        }
        _pendingStart.Clear();
    }

    /// <summary>Calls one phase's callback on every started, live component that has it.</summary>
    internal void Run(CallbackMask phase)
    {
        var callbacks = phase switch
        {
            CallbackMask.Frame => _frameList,
            CallbackMask.LateFrame => _lateList,
            CallbackMask.PhysicsStep => _stepList,
            _ => _quitList,
        };
        if (_listsStale && !Array.Exists(_lists, l => l.Running)) Tidy();
        var list = callbacks.Items;
        int count = list.Count;
        callbacks.Running = true;
        try
        {
            for (int i = 0; i < count && i < list.Count; i++)
            {
                var c = list[i];
                if (c.Started && c.IsActiveAndEnabled) Raise(phase, c);
                // Switched back on by this callback: in the list at once, so that it runs in this
                // pass if it comes later in the order, as if it had never left.
                if (callbacks.Returning.Count > 0) callbacks.TakeBackReturning(ref i, ref count);
            }
        }
        finally
        {
            callbacks.Running = false;
        }
    }

    private void Raise(CallbackMask phase, Component c)
    {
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

    internal void QueueDestroy(EngineObject obj)
    {
        if (!obj.IsDestroyed && !_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    /// <summary>Carries out the destroys requested since the last call.</summary>
    internal void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            // Destroy callbacks may ask for more destroys: they gather in the other list for the next round.
            var batch = _pendingDestroy;
            _pendingDestroy = _destroyBatch;
            _destroyBatch = batch;
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) DestroyObject(go);
                else if (obj is Component c) DestroyComponent(c, detach: true);
            }
            batch.Clear();
        }
    }

    private void DestroyObject(GameObject go)
    {
        var all = _destroyTree;
        int first = all.Count; // a destroy callback may destroy at once what it was given
        AddTree(go, all);
        int end = all.Count;
        for (int i = first; i < end; i++)
        {
            var components = Snapshot(all[i].Components, out int count);
            for (int k = 0; k < count; k++) DestroyComponent(components[k], detach: false);
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        if (go.Transform.Parent is { } parent) parent.DetachChildForDestroy(go.Transform);
        else _scene.RemoveRoot(go);
        for (int i = first; i < end; i++)
        {
            all[i].IsDestroyed = true;
            all[i].Transform.IsDestroyed = true;
        }
        all.RemoveRange(first, all.Count - first);
    }

    /// <summary>The object and everything below it, depth first.</summary>
    private static void AddTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) AddTree(children[i].GameObject, into);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.Created && c.IsActiveAndEnabled) Disable(c);
        Registries.Leave(c);
        if (c.Created) Guard(c, static x => x.RaiseDestroyed());
        c.IsDestroyed = true;
        Unsubscribe(c);
        if (detach) c.GameObject.RemoveComponent(c);
    }

    private void Subscribe(Component c)
    {
        c.CallbackMask = CallbackMasks.Of(c.GetType());
        c.CallbackOrder = ++_subscriptions;
        c.Subscribed = true;
        c.InCallbackLists = true;
        foreach (var callbacks in _lists)
            if (callbacks.Takes(c)) callbacks.Items.Add(c);
    }

    private void Unsubscribe(Component c)
    {
        if (!c.Subscribed) return;
        c.Subscribed = false;
        if (c.InCallbackLists) MarkListsStale();
    }

    // The phase lists hold the components that can be called: a component switched off or destroyed
    // leaves them at the next pass, one switched on again goes back to its place in the order. A
    // crowd of cars whose near-only parts are off then costs nothing for those parts' callbacks.
    private bool _listsStale;

    private void MarkListsStale() => _listsStale = true;

    private void Relist(Component c)
    {
        if (c.AwaitsListing) return;
        c.AwaitsListing = true;
        _listsStale = true;
        foreach (var callbacks in _lists)
            if (callbacks.Takes(c)) (callbacks.Running ? callbacks.Returning : callbacks.Waiting).Add(c);
    }

    /// <summary>Drops what can no longer be called and puts back what came back on, keeping the order.</summary>
    private void Tidy()
    {
        _listsStale = false;
        foreach (var callbacks in _lists) callbacks.Tidy();
        foreach (var callbacks in _lists) callbacks.SettleReturned();
    }

    /// <summary>A failing callback is logged and the frame goes on, as players expect of a game.</summary>
    /// <remarks>The call is a static lambda, so a crowd switching its parts on and off allocates nothing (a
    /// method group made a new delegate each time).</remarks>
    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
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

/// <summary>
/// The components of one phase in the order they were first created, holding only those that can be
/// called (plus those switched off since the last pass, skipped until it tidies them away).
/// </summary>
internal sealed class CallbackList(CallbackMask phase)
{
    /// <summary>Room from the start for the parts of a few cars coming back on at once (traffic near the player).</summary>
    private const int ReturningAtOnce = 256;

    private List<Component> _spare = new();

    public List<Component> Items { get; private set; } = new();

    /// <summary>Switched back on while the phase was not running: merged in at the next pass.</summary>
    public List<Component> Waiting { get; } = new(ReturningAtOnce);

    /// <summary>Switched back on by a callback of this phase's own pass: put in place at once.</summary>
    public List<Component> Returning { get; } = new(ReturningAtOnce);

    public bool Running { get; set; }

    public bool Takes(Component c) => (c.CallbackMask & phase) != 0;

    private static bool Callable(Component c) => c.Subscribed && c.IsActiveAndEnabled;

    public void Tidy()
    {
        Waiting.Sort(ByOrder);
        var merged = _spare;
        merged.Clear();
        int w = 0;
        foreach (var c in Items)
        {
            for (; w < Waiting.Count && Waiting[w].CallbackOrder < c.CallbackOrder; w++) KeepReturned(merged, Waiting[w]);
            if (Callable(c)) merged.Add(c);
            else c.InCallbackLists = c.AwaitsListing = false;
        }
        for (; w < Waiting.Count; w++) KeepReturned(merged, Waiting[w]);
        Waiting.Clear();
        _spare = Items;
        Items = merged;
    }

    private static void KeepReturned(List<Component> merged, Component c)
    {
        if (Callable(c)) merged.Add(c);
        else c.AwaitsListing = false; // off again before it was put back
    }

    /// <summary>After every list is tidied: the components merged back in are listed again.</summary>
    public void SettleReturned()
    {
        foreach (var c in Items)
            if (c.AwaitsListing)
            {
                c.AwaitsListing = false;
                c.InCallbackLists = true;
            }
    }

    /// <summary>
    /// Puts the components switched back on during the pass in their places; <paramref name="next"/>
    /// and <paramref name="count"/> move past those that land before the component just called.
    /// </summary>
    public void TakeBackReturning(ref int next, ref int count)
    {
        foreach (var c in Returning)
        {
            int at = Items.BinarySearch(c, ByOrder);
            if (at >= 0) continue;
            at = ~at;
            Items.Insert(at, c);
            count++;
            if (at <= next) next++;
        }
        Returning.Clear();
    }

    private static readonly Comparer<Component> ByOrder = Comparer<Component>.Create((a, b) => a.CallbackOrder.CompareTo(b.CallbackOrder));
}
