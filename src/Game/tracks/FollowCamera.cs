using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>Keeps a backdrop (the sky) in front of the main camera in x and y, at its own depth and scale
/// growing with its distance, so it always fills the view.</summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>How much of the camera's movement the backdrop follows (1: it stands still on screen).</summary>
    public float follow = 1f;

    Vector3 start;

    protected override void OnWake() => start = Transform.Position;

    protected override void OnLateFrame()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var c = camera.Transform.Position;
        Transform.Position = new Vector3(start.X + c.X * follow, start.Y + c.Y * follow, start.Z);
    }
}
