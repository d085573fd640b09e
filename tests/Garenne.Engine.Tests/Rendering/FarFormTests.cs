/*
 * Checks which mesh MeshRenderer.MeshSeenFrom returns for an eye at a given distance, comparing by
 * reference.
 */
using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Tests.Rendering;

public sealed class FarFormTests : IDisposable
{
    private readonly TestRuntime _t = new();

    /// <summary>
    /// A FarDistance of 0 or below never switches, even at 500; past a positive one with no far
    /// mesh, the answer is null.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 5f, "near")]
    [InlineData(0f, true, 500f, "near")]
    [InlineData(10f, true, 9.9f, "near")]
    [InlineData(10f, true, 10.1f, "far")]
    [InlineData(10f, false, 10.1f, "none")]
    [InlineData(-1f, true, 50f, "near")]
    public void The_far_form_takes_over_past_its_distance_from_the_eye(float farDistance, bool hasFar, float eyeDistance, string expected)
    {
        var go = _t.Runtime.Scenes.ActiveScene.CreateObject("objet");
        go.Transform.Position = new Vector3(2, 1, 3);
        var near = new Mesh("proche");
        var far = new Mesh("loin");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = near;
        r.FarMesh = hasFar ? far : null;
        r.FarDistance = farDistance;

        // The direction (1, 2, -2) is normalized, so the eye sits eyeDistance from the object, off
        // every axis.
        var seen = r.MeshSeenFrom(new Vector3(2, 1, 3) + Vector3.Normalize(new Vector3(1, 2, -2)) * eyeDistance);
        Assert.Same(expected switch { "near" => near, "far" => far, _ => null }, seen);
    }

    public void Dispose() => _t.Dispose();
}
