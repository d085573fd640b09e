/*
 * Drives the components' hooks from three lists: those alive, those awaiting Start, and a scratch
 * copy for updates. Adding, activating or enabling a component leads to Activate, which queues it;
 * RunStarts empties that queue and RunUpdates visits only started components. The Awoken,
 * EnabledCalled and Started flags on each component keep hooks from repeating.
 */
namespace Garenne.Engine.Core;

/// <summary>Keeps the component lists the frame loop walks and calls the lifecycle hooks.</summary>
public sealed class Lifecycle
{
    private readonly GameRuntime _runtime;
    private readonly List<Component> _live = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _snapshot = new();

    internal Lifecycle(GameRuntime runtime) => _runtime = runtime;

    internal IReadOnlyList<Component> Live => _live;

    internal void OnAdded(Component c)
    {
        _live.Add(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Copied because a hook may add or remove components on this object.
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
        // Deactivating the object stops its tasks; disabling a single component does not do so
        // here.
        if (!active) _runtime.Tasks.StopAll(go);
    }

    internal void OnEnabledChanged(Component c)
    {
        // On an inactive object only the flag changes; Activate reads it once the object becomes
        // active.
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, c.Awake);
            // Awake may have destroyed the component or deactivated its object.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, c.OnEnable);
            if (!c.Started) _toStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, c.OnDisable);
    }

    internal void RunStarts()
    {
        // Components added while starting get their Start in the same pass, before any update.
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            // A component disabled before its turn is dropped here and queued again when enabled.
            // A double entry is caught by Started.
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Safe(c, c.Start);
        }
        _toStart.Clear();
    }

    internal void RunUpdates(bool late)
    {
        // Hooks may change the live list, so the loop walks a copy, reusing one list to avoid
        // allocating each frame.
        _snapshot.Clear();
        _snapshot.AddRange(_live);
        foreach (var c in _snapshot)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            // Called directly rather than through Safe: a delegate per component per frame adds up.
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\": {e}");
            }
        }
    }

    internal void Remove(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled && c.GameObject.ActiveInHierarchy) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
        // Set before OnDestroy, so a nested Remove from that hook returns at once.
        c.IsDestroyed = true;
        if (c.Awoken) Safe(c, c.OnDestroy);
        _runtime.Tasks.StopAll(c);
        _live.Remove(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Calls a component hook; a fault in one behaviour is logged and never stops the frame.</summary>
    internal void Safe(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { _runtime.Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\": {e}"); }
    }
}
