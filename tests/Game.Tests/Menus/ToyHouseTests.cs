using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>The toy houses at the main menu's roadside, played as the title car drives by itself: each one's
/// teddy fades up and calls hello as the car comes up to the house, the music going down meanwhile, and sinks back
/// as the car goes by, the music coming back up.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ToyHouseTests
{
    [Fact]
    public void The_teddy_fades_up_as_the_title_car_comes_up_to_its_house_and_sinks_back_after()
    {
        using var run = new ParentsRun(online: false);
        run.ToMainMenu();
        var houses = Entity.FindAll<ToysHomeController>();
        Assert.Equal(2, houses.Length);
        var car = Entity.FindAll<StartSceneCar>().Single();
        float Weight(ToysHomeController house) => house.GetComponent<StateAnimator>()!.GetLayerWeight(1);
        float Bear(ToysHomeController house) => house.Transform.Find("Bear")!.LocalPosition.Y;

        // A frame at a time until a teddy is all the way up, with its house still ahead of the car.
        ToysHomeController? met = null;
        var heard = new HashSet<ToysHomeController>();
        for (int frame = 0; frame < 60 * 120 && met == null; frame++)
        {
            run.Host.Step();
            foreach (var house in houses)
                if (house.GetComponent<Engine.Audio.SoundSource>()!.IsPlaying) heard.Add(house);
            met = houses.FirstOrDefault(h => Weight(h) >= 0.99f && h.Transform.Position.X > car.Transform.Position.X + 1);
        }
        Assert.True(met != null, $"no teddy came up ahead of the car (car at {car.Transform.Position.X:0.0})");
        var music = GameRun.Named("Music").GetComponent<Engine.Audio.SoundSource>()!;
        Assert.Equal(0.4f, music.Volume, 2);
        Assert.True(heard.Contains(met!), "the teddy's hello is not heard");
        run.Host.Step(20);
        Assert.True(Bear(met!) > 1.5f, $"the teddy stayed behind the roof ({Bear(met):0.00})");
        // Then until it is all the way down again: the car is going by the house by then.
        int down = 0;
        while (Weight(met) > 0.01f && down < 60 * 20) { run.Host.Step(); down++; }
        Assert.True(Weight(met) <= 0.01f, $"the welcome stays at {Weight(met):0.00}");
        Assert.InRange(car.Transform.Position.X - met.Transform.Position.X, -2f, 6f);
        run.Host.Step(2);
        Assert.True(Bear(met) < 0.5f, "the teddy sank back");
        Assert.Equal(1f, music.Volume, 2);
        Assert.Empty(run.Game.Errors);
    }
}
