/*
 * Goes from the car list into a garage and home again several times, recording what is drawn while
 * the list is the active scene. HomeToCarList drives the trips and hooks the renderer's FrameBuilt
 * event, whose handler adds one Drawn per frame. The test then checks the joined record of all
 * trips for leftover garage car parts and for jumps of the list.
 */
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>Home from a garage back to the car list, frame by frame as the screen draws them.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class BackFromGarageTests
{
    /// <summary>Each frame drawn while the car list is the active scene: what the kept car of the garage still
    /// drew, and where the list stood.</summary>
    sealed record Drawn(int Frame, int KeptCarItems, float ListPosition, float Step, string? Middle);

    static List<Drawn> HomeToCarList(GameRun run, int returns)
    {
        SwipeScroll.ResetRun();
        run.ToMainMenu();
        run.Tap(GameRun.Named("Play"));
        Assert.True(run.StepUntil("OutDoorHD", 200));
        var frames = new List<Drawn>();
        for (int trip = 0; trip < returns; trip++)
        {
            run.Host.Step(400);
            var page = run.Runtime.Service<InputModule>()!.PressTargets().First(t => OutDoorCars.CarOnPage(t.Entity) != null);
            run.Tap(page.TapPoint);
            Assert.True(run.StepUntil("Garage_" + Singleton<UserPreferences>.Instance.GarageName, 400), $"the garage did not open ({run.Active})");
            run.Host.Step(90);
            var kept = CarManager.instance!.CarInMemory!;
            Assert.NotNull(kept);
            // Collected while the garage is still open, inactive parts included, so a part that is
            // switched on only later is still recognised as the garage car's.
            var keptParts = new HashSet<Entity>(kept.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.Entity));

            var rendering = run.Runtime.Service<RenderingModule>()!;
            void Look(DrawList list)
            {
                // The hook is already in place when Home is tapped, so frames drawn before the
                // list's scene is active are skipped here.
                if (!run.Active.StartsWith("OutDoor", StringComparison.Ordinal)) return;
                int items = list.Passes.SelectMany(p => p.Items)
                    .Count(i => i.Owner is Component c && keptParts.Contains(c.Entity));
                var snap = Entity.FindFirst<CustomInfinityScrollSnap>();
                float position = snap?.GetComponent<Engine.UI.ScrollView>()?.HorizontalNormalizedPosition ?? float.NaN;
                // The current id may be negative or run past the end, so it is wrapped twice: with
                // 5 cars, -1 gives -1 % 5 + 5 = 4, the last car.
                string? middle = snap != null && snap.Entity.GetComponent<OutDoorCars>() is { } cars && cars.Cars.Count > 0
                    ? cars.Cars[((snap.CurrentIdOfObject % cars.Cars.Count) + cars.Cars.Count) % cars.Cars.Count].Name : null;
                frames.Add(new Drawn(list.FrameNumber, items, position, snap?._step ?? 0, middle));
            }
            rendering.FrameBuilt += Look;
            run.Tap(GameRun.Named("Home"));
            Assert.True(run.StepUntil("OutDoorHD", 400), $"home went to {run.Active}");
            run.Host.Step(240);
            // Each trip hooks its own Look with its own set of parts; left attached, this one
            // would record the next trip's frames a second time.
            rendering.FrameBuilt -= Look;
        }
        return frames;
    }

    [Fact]
    public void After_home_no_frame_of_the_car_list_shows_a_part_of_the_garage_car_and_the_list_never_jumps()
    {
        using var run = new GameRun();
        var frames = HomeToCarList(run, returns: 3);
        Assert.NotEmpty(frames);
        var leftovers = frames.Where(f => f.KeptCarItems > 0).ToList();
        Assert.True(leftovers.Count == 0, $"{leftovers.Count} frames of the car list drew the garage car's parts: "
            + string.Join(", ", leftovers.Select(f => $"frame {f.Frame}: {f.KeptCarItems} items")));

        // The list glides from where it first shows: no frame moves it by more than a fifth of a page.
        foreach (var (a, b) in frames.Zip(frames.Skip(1)).Where(p => p.Second.Frame == p.First.Frame + 1 && p.First.Middle != null))
        {
            // Only pairs with consecutive frame numbers get here, which leaves out the gap between
            // two trips. With a step of 0.1 the list may move by less than 0.02 in a frame. A NaN
            // position fails the comparison too, so a list without its scroll view does not pass
            // unnoticed.
            Assert.True(MathF.Abs(b.ListPosition - a.ListPosition) < b.Step / 5,
                $"the list jumped from {a.ListPosition} ({a.Middle}) to {b.ListPosition} ({b.Middle}) at frame {b.Frame}");
        }
    }
}
