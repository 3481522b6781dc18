namespace Trekka.Engine.UI;

/// <summary>
/// Controls a whole UI subtree at once: its <see cref="Alpha"/> multiplies the colour of every element under
/// it, <see cref="Interactable"/> false makes every button and scroll view under it ignore presses (they still
/// take them, so nothing behind reacts), and <see cref="BlocksPresses"/> false lets presses pass through the
/// subtree to whatever lies behind. Groups nest: alphas multiply and a false anywhere above wins, unless a group
/// says <see cref="IgnoreParentGroups"/>, where the chain stops.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksPresses { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the enabled groups on an element and above it.</summary>
    public readonly record struct Effect(float Alpha, bool Interactable, bool BlocksPresses);

    public static Effect Of(Entity entity)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var t = entity.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (var component in t.Entity.Components)
            {
                if (component is not CanvasGroup group || !group.Enabled) continue;
                alpha *= Math.Clamp(group.Alpha, 0, 1);
                interactable &= group.Interactable;
                blocks &= group.BlocksPresses;
                stop |= group.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return new Effect(alpha, interactable, blocks);
    }
}
