using Trekka.Engine;

namespace Trekka;

/// <summary>The moment of the finish photo, bound to an event of the finish's animation.</summary>
public sealed class TakePhoto : Behaviour
{
    public void TakeHeroPhoto() => EndOfRace.instance?.MakePhoto();
}
