using System.Numerics;
using Ironwing.Desktop;
using Ironwing.Engine;
using Picture = Ironwing.EndToEnd.Tests.Windowed.WindowedRunTests.Picture;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// The game's showcase scene in a real window: the figure's suit shows its material's texture,
/// a new texture recolours it at once, and the stage light lights it (and the floor) until it is
/// switched off.
/// </summary>
[Collection(WindowedCollection.Name)]
public sealed class ShowcaseWindowTests
{
    [SkippableFact]
    public void The_window_draws_material_textures_and_lights_the_stage_by_the_scenes_lights()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!;
        var rt = new GameRuntime(seed: 3);
        rt.Scenes.SetSource(Ironwing.Kits.GameContent.CreateSceneSource(content));
        rt.Scenes.LoadNow("Showcase");
        var shot = Path.Combine(Path.GetTempPath(), $"ironwing-showcase-window-{Environment.ProcessId}.png");
        using var host = new DesktopHost(rt, new DesktopHostOptions
        {
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            OpenUrlsInBrowser = false,
            Audio = false,
            TextureRoots = [Path.Combine(content, Ironwing.Kits.GameContent.TexturesFolder)],
        });
        host.Open();
        var table = rt.Find("/Turntable")!.GetComponent<Ironwing.Game.Rotate>()!;
        table.RotationFactor = 0; // the figure keeps facing the camera

        (int R, int G, int B) Look(Vector3 world, int half)
        {
            for (int i = 0; i < 3; i++)
            {
                host.Step();
            }
            host.SaveScreenshot(shot);
            var at = Camera.Active(rt)!.WorldToScreenPoint(world, rt.App.ScreenWidth, rt.App.ScreenHeight)!.Value;
            using var picture = Picture.Load(shot);
            return picture.Average((int)at.X, (int)at.Y, half);
        }

        try
        {
            // The middle of the left leg (suit), and a patch of floor in front of the turntable.
            var leg = rt.Find("/Turntable/Figure/Body/LeftLeg")!.Transform.TransformPoint(new Vector3(0, -0.5f, 0));
            var floor = new Vector3(0.6f, 0, -2.6f);
            var olive = Look(leg, 3);
            var litFloor = Look(floor, 6);

            rt.Find("/Materials/Suit")!.GetComponent<Material>()!.MainTexture = new Texture("suit_crimson");
            var crimson = Look(leg, 3);
            Assert.True(crimson.R > olive.R + 15 && crimson.G < olive.G, $"the suit should turn red: olive {olive}, crimson {crimson}");

            rt.Find("/Lights/Key")!.GetComponent<Light>()!.Enabled = false;
            var darkFloor = Look(floor, 6);
            var darkLeg = Look(leg, 3);
            Assert.True(darkFloor.R + darkFloor.G + darkFloor.B < (litFloor.R + litFloor.G + litFloor.B) * 0.8,
                $"the floor should darken with the stage light off: {litFloor} then {darkFloor}");
            Assert.True(darkLeg.R < crimson.R, $"the suit should darken too: {crimson} then {darkLeg}");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
