using Trekka.Engine.Animation;
using Trekka.Engine.Audio;

namespace Scripts.Trekka;

/// <summary>The gift bow on a bonus car of the list: it opens, with its sound, when the child takes the car and
/// is not shown in the bonus garage itself.</summary>
public sealed class CarBow : global::Trekka.Engine.Behaviour
{
    public const string OnOpenTrigger = "OnOpen";
    public const string GarageSceneName = "Garage_Bonus";

    public StateAnimator? _animator;
    public global::Trekka.Engine.Entity? _myGO;
    public SoundClip? _openSound;

    protected override void OnEnabled()
    {
        if (global::Trekka.CarScene.Name == GarageSceneName) Hide();
    }

    public void Hide() => _myGO?.SetActive(false);

    public void Open()
    {
        _animator?.SetTrigger(OnOpenTrigger);
        global::Trekka.SoundsPlayer.Play(_openSound);
    }
}
