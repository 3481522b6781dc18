using Trekka.Engine;

namespace Trekka;

/// <summary>The finish's fireworks: switched on together once the driver has landed.</summary>
public sealed class FinishFireworks2 : Behaviour
{
    static FinishFireworks2? _instance;

    /// <summary>The first fireworks to wake; later ones do not replace it. A destroyed one reads as none.</summary>
    public static FinishFireworks2? instance
    {
        get => _instance is { IsDestroyed: false } f ? f : null;
        private set => _instance = value;
    }

    public Entity?[] partciles = Array.Empty<Entity?>();

    protected override void OnWake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void StartFireWorks()
    {
        foreach (var particle in partciles) particle?.SetActive(true);
    }
}
