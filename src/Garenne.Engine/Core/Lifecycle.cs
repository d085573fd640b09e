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
            Safe(c, Hook.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, Hook.OnEnable);
            if (!c.Started) _toStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, Hook.OnDisable);
    }

    internal void RunStarts()
    {
        // Components added while starting get their Start in the same pass, before any update.
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Safe(c, Hook.Start);
        }
        _toStart.Clear();
    }

    internal void RunUpdates(bool late)
    {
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
                Report(c, e);
            }
        }
    }

    internal void Remove(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled && c.GameObject.ActiveInHierarchy) { c.EnabledCalled = false; Safe(c, Hook.OnDisable); }
        c.IsDestroyed = true;
        if (c.Awoken) Safe(c, Hook.OnDestroy);
        _runtime.Tasks.StopAll(c);
        _live.Remove(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Calls a component hook; a fault in one behaviour is logged and never stops the frame.</summary>
    // Named by a kind rather than passed as a delegate: a delegate per call adds up where objects come and go.
    internal void Safe(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
                case Hook.PointerDown: c.OnPointerDown(); break;
                case Hook.PointerUp: c.OnPointerUp(); break;
            }
        }
        catch (Exception e) { Report(c, e); }
    }

    /// <summary>A fault in one behaviour is logged and never stops the frame.</summary>
    internal void Report(Component c, Exception e) => _runtime.Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\": {e}");
}

internal enum Hook { Awake, OnEnable, OnDisable, Start, OnDestroy, PointerDown, PointerUp }
