/*
 * Checks a texture-offset layer by driving a small hand-built workshop instead of a whole garage
 * scene. Workshop puts one tiled ribbon and one GarageAnimations into the headless runtime. The
 * tests then start a drive, step the host frame by frame and read the ribbon's material offset.
 * Time passes only through host.Step, so frame counts stand for seconds.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka.Game.Tests.Garage;

/// <summary>The layers of the workshop's drive between rooms that slide their picture rather than move: the
/// ceiling chain runs along by one step a drive, back by one on the way back, and ends level.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageDriveLayersTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 1 });

    public void Dispose()
    {
        // The objects go while the host still exists; the host is disposed last.
        RunObjects.DestroyAll();
        host.Dispose();
    }

    (GarageAnimations Drive, LineRibbon Chain) Workshop()
    {
        GarageAnimations? drive = null;
        LineRibbon? chain = null;
        host.Runtime.Construct(() =>
        {
            var rail = new Entity("Ceiling chain");
            chain = rail.AddComponent<LineRibbon>();
            chain.Sprite = "Garage/rail";
            chain.TextureMode = RibbonTexture.Tile;
            chain.SetPositions(new[] { new Vector3(-7, 1.74f, 0), new Vector3(7, 1.74f, 0) });
            drive = new Entity("Garage animations").AddComponent<GarageAnimations>();
            drive.time = 1.2f;
            drive.paralaxLayers = new[] { new ParalaxLayer { layer = rail, paralaxMethod = ParalaxMethod.TextureOffset, step = 2.7f } };
        });
        host.Step(1);
        return (drive!, chain!);
    }

    static Vector2 Offset(LineRibbon chain) => chain.Material!.GetTextureOffset(Material.MainTextureName);

    [Fact]
    public void The_chain_repeats_its_picture_from_the_start_and_slides_one_step_each_drive()
    {
        var (drive, chain) = Workshop();
        Assert.NotNull(chain.Material);
        Assert.Equal(TextureWrap.Repeat, chain.Material!.MainTexture!.Wrap);
        bool done = false;
        drive.AnimateNext(() => done = true);
        // At 60 frames a second, 36 frames are 0.6 of the drive's 1.2 seconds, so the offset is
        // near 2.7 / 2 = 1.35.
        host.Step(36);
        Assert.InRange(Offset(chain).X, 1.0f, 1.7f); // half way, linear
        // 76 frames in all outlast the drive's 72, so the callback must have come and the offset
        // must rest on the full step.
        host.Step(40);
        Assert.True(done);
        Assert.Equal(2.7f, Offset(chain).X, 3);
        drive.AnimatePrevious(null);
        host.Step(80);
        Assert.Equal(0f, Offset(chain).X, 3);
    }

    [Fact]
    public void A_sliding_picture_always_ends_level()
    {
        var (drive, chain) = Workshop();
        // Starting away from zero tells adding from setting: 0.5 + 2.7 = 3.2 across, while the 0.3
        // of height must go to 0.
        chain.Material!.SetTextureOffset(Material.MainTextureName, new Vector2(0.5f, 0.3f));
        drive.AnimateNext(null);
        host.Step(80);
        Assert.Equal(new Vector2(3.2f, 0), Offset(chain), new Vector2Comparer(1e-3f));
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but may differ in their bits, so one shared
        /// hash keeps equal values from hashing apart.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
