using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Physics;

/// <summary>
/// A headless runtime with its physics world, a fixed frame time and shortcuts to build shapes. An error
/// line the test did not expect fails the test.
/// </summary>
internal sealed class Sandbox : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-physics-" + Guid.NewGuid().ToString("N"));
    private readonly LogWatch _log;

    public Sandbox()
    {
        Runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = _dir, LogToConsole = false, LogToFile = false, Seed = 1 });
        _log = new LogWatch(Runtime.LogProvider);
        World = PhysicsWorld.Of(Runtime);
    }

    public GameRuntime Runtime { get; }
    public PhysicsWorld World { get; }

    public GameObject Create(string name, Vector3 position)
    {
        var go = Runtime.Scenes.ActiveScene.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var box = Create(name, position).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var s = Create(name, position).AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public CharacterBody Rabbit(string name, Vector3 position)
    {
        var go = Create(name, position);
        go.Tag = "Player";
        return go.AddComponent<CharacterBody>();
    }

    public RigidBody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = Create(name, position);
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<RigidBody>();
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        Runtime.Frame(Dt);
        _log.ThrowIfUnexpected();
    }

    /// <summary>Runs frames, calling <paramref name="each"/> before each one (as a script's update would).</summary>
    public void Run(int frames, Action each)
    {
        for (var i = 0; i < frames; i++)
        {
            each();
            Frame();
        }
    }

    /// <summary>A warning or error line containing <paramref name="text"/> must come; such a line does not fail the test.</summary>
    public void Expect(string text) => _log.Expect(text);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        _log.Verify();
    }
}
