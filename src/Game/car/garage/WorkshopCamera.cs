using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// Frames the workshop for every screen: the garage's camera shows at least <see cref="halfWidth"/> world
/// units either side of the car (so the car keeps its share of the width on 4:3 and 16:9 screens) and at least
/// <see cref="minHalfHeight"/> above and below it (so wider screens show more workshop, not less car).
/// </summary>
public sealed class WorkshopCamera : Behaviour
{
    public float halfWidth = 3.38f;
    public float minHalfHeight = 1.9f;

    Camera? _camera;

    protected override void OnWake()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    /// <summary>The orthographic size for a screen of that aspect (width over height).</summary>
    public float SizeFor(float aspect) => aspect <= 0 ? minHalfHeight : MathF.Max(minHalfHeight, halfWidth / aspect);

    void Fit()
    {
        if (_camera == null) return;
        float size = SizeFor(_camera.Aspect);
        if (MathF.Abs(_camera.OrthographicSize - size) > 1e-4f) _camera.OrthographicSize = size;
    }
}
