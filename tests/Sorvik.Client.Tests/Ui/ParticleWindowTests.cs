// Effects played by the particle manager, drawn by the window host under the X server: an instance under "EffectRoot"
// on a layer the UI camera sees shows its particles where the camera projects it; one on a layer it does not see stays
// invisible, in the screenshot's pixels.
using System.Numerics;
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class ParticleWindowTests
{
    private const int Height = 900;

    // Particles that stay where they are born, one world unit wide, many per second, in one colour.
    private static ObjectTemplate Effect(string name, int layer, string color) => ObjectTemplate.FromJson($$"""
        { "name": "{{name}}", "layer": {{layer}},
          "components": [ { "type": "ParticleSystem", "properties": {
              "main": { "startSpeed": 0, "startSize": 1, "startLifetime": 30, "startColor": "{{color}}" },
              "emission": { "rateOverTime": 2000 } } } ] }
        """, name);

    [SkippableFact]
    public void An_effect_played_by_the_manager_is_drawn_by_the_camera_that_sees_its_layer()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-particles-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "effects.png");
        try
        {
            using (var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true }))
            {
                BootScene.Create();
                var root = BootScene.FindRoot()!;
                var camera = root.Find("UICamera")!.GetComponent<Camera>()!;
                camera.CullingMask = LayerMask.GetMask("UI");
                var manager = new SceneObject(ProjectManager.ReLoginResetName, root).AddComponent<StubParticleManager>();
                manager.LaunchInitialize();
                manager.PlayParticleEffect("Sparks", new Vector3(1, 0, 10));
                manager.PlayParticleEffect("Hidden", new Vector3(-1, 0, 10));
                manager.Loads.Deliver("Sparks", Effect("Sparks", LayerMask.NameToLayer("UI"), "#FF2020FF"));
                manager.Loads.Deliver("Hidden", Effect("Hidden", 0, "#20FF20FF"));
                var systems = manager.mEffectList!.Select(pe => pe.m_particleTran!.GetComponent<ParticleSystem>()!).ToList();
                for (int i = 0; i < 300 && systems.Any(s => s.ParticleCount == 0); i++) host.RunFrame();
                Assert.All(systems, s => Assert.True(s.ParticleCount > 0));
                host.SaveScreenshot(shot);
            }

            var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(int x, int y)
            {
                int i = ((Height - 1 - y) * png.Width + x) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            // The UI camera (orthographic, size 5, at the origin) puts x = 1 at 800 + 800 / (5 * 16 / 9) = 890 px and
            // shows one world unit as 90 px: the red square spans 845..935 around y 450.
            Assert.True(Near(At(890, 450), (0xFF, 0x20, 0x20)), $"the effect's middle: {At(890, 450)}");
            Assert.True(Near(At(930, 410), (0xFF, 0x20, 0x20)), $"inside the effect's corner: {At(930, 410)}");
            Assert.False(Near(At(950, 450), (0xFF, 0x20, 0x20)), $"right of the effect: {At(950, 450)}");
            Assert.False(Near(At(710, 450), (0x20, 0xFF, 0x20)), $"the effect on a layer the camera does not see: {At(710, 450)}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 24 && Math.Abs(p.G - c.G) <= 24 && Math.Abs(p.B - c.B) <= 24;
}
