using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The endless road behind the main menu: two road pieces, <see cref="roadOffset"/> apart, leapfrog ahead of the
/// camera so that the stretch under it and the one before are always there, and two pieces of roadside scenery do
/// the same every <see cref="housesOffset"/>. At most one leap each way per frame.
/// </summary>
public sealed class StartScreenTilling : Behaviour
{
    public Camera? cam;
    public Entity[] road = Array.Empty<Entity>();
    public Entity[] houses = Array.Empty<Entity>();
    public float roadOffset = 500;
    public float housesOffset = 330;

    [NotContent] public int roadCount = -1;
    [NotContent] public int currentRoad;
    [NotContent] public int housesCount;

    protected override void OnFrame()
    {
        if (cam == null) return;
        Step(cam.Transform.Position.X);
    }

    /// <summary>Moves the pieces for a camera at x = <paramref name="a"/>.</summary>
    public void Step(float a)
    {
        if (a >= roadOffset * roadCount + roadOffset / 2) { roadCount++; UpdateRoad(); }
        if (a < roadOffset * roadCount - roadOffset / 2) { roadCount--; UpdateRoad(); }
        if (a >= housesOffset * housesCount + housesOffset / 2) { housesCount++; UpdateHouses(); }
        if (a < housesOffset * housesCount - housesOffset / 2) { housesCount--; UpdateHouses(); }
    }

    void UpdateRoad()
    {
        if (road.Length == 0) return;
        Place(road[currentRoad], roadOffset * roadCount, 0, 0);
        currentRoad = (currentRoad + 1) % road.Length;
        Place(road[currentRoad], roadOffset * (roadCount - 1), 0, 0);
    }

    void UpdateHouses()
    {
        if (houses.Length < 2) return;
        Place(houses[0], housesOffset * (housesCount - 1), houses[0].Transform.Position.Y, 1);
        Place(houses[1], housesOffset * housesCount, houses[1].Transform.Position.Y, 1);
    }

    static void Place(Entity? piece, float x, float y, float z)
    {
        if (piece != null) piece.Transform.Position = new Vector3(x, y, z);
    }
}
