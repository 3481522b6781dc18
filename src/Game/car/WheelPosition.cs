namespace Trekka;

/// <summary>The wheel slots of a car; the slot objects of a car template carry the names that
/// <see cref="CarView.GetWheelName"/> gives.</summary>
public enum WheelPosition
{
    Front = 0,
    Rear = 1,
    MiddleFront = 2,
    MiddleRear = 3,
}
