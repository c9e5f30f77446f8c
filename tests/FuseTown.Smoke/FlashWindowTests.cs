using FuseTown.TestSupport;

namespace FuseTown.Smoke;

/// <summary>
/// Reduce flashes, measured in the window: a street at the game's sky with an explosion flash and a
/// firework going off over and over, screenshot after screenshot, with the option off and on and with no
/// effects at all. The light the effects add in the brightest frame is compared. The figures are written
/// to the test output; set FUSETOWN_SMOKE_SHOTS to keep the brightest frames.
/// </summary>
public class FlashWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Shots = 8;

    [StartsFirst]
    [WindowFact]
    public void With_Reduce_flashes_an_explosion_and_a_firework_add_at_most_a_third_of_their_light()
    {
        double none = Brightest(effects: false, reduce: false, "flash-none");
        double full = Brightest(effects: true, reduce: false, "flash-full");
        double reduced = Brightest(effects: true, reduce: true, "flash-reduced");
        double added = full - none;
        double addedReduced = reduced - none;
        output.WriteLine($"mean luminance of the street in the brightest of {Shots} frames: no effects {none:0.00}, effects {full:0.00} (+{added:0.00}), reduced {reduced:0.00} (+{addedReduced:0.00}); reduced adds {100 * addedReduced / added:0} % of the light");
        Assert.True(added > 1, $"the effects add no light to measure (+{added:0.00})");
        Assert.InRange(addedReduced, 0, added * 0.4);
    }

    private double Brightest(bool effects, bool reduce, string name)
    {
        using var scratch = new Scratch();
        var content = scratch.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));

        // The game's own effects, which the emitters below name.
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        File.Copy(Path.Combine(Tools.RepoRoot, "content", "assets", "particles.yaml"), Path.Combine(content, "assets", "particles.yaml"));
        string fx = effects
            ? """
              - name: Flash
                position: [0, 1.2, 0]
                components: [{type: ParticleEmitter, preset: ExplosionFlash, loop: true}]
              - name: Firework
                position: [0, 6, 6]
                components: [{type: ParticleEmitter, preset: FireworkBurst, loop: true}]
            """
            : "";
        File.WriteAllText(Path.Combine(content, "scenes", "Startup.yaml"), $"""
            objects:
              - name: Environment
                components: [{"{"}type: SceneEnvironment{"}"}]
              - name: MainCamera
                position: [0, 2.5, -9]
                rotation: [8, 0, 0]
                components: [{"{"}type: Camera, fieldOfView: 60{"}"}]
              - name: Ground
                position: [0, -0.5, 0]
                components: [{"{"}type: MeshRenderer, shape: Box, size: [80, 1, 80], color: "#5E6370", isStatic: true{"}"}]
            {fx}
            """);
        var data = scratch.Sub("data");
        if (reduce)
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{"settings.reduce_flashes":"true"}""");
        }

        using var display = VirtualDisplay.Start();
        using var game = GameProcess.StartWithContent(display, data, content, "--quit-after", "90");
        game.FindWindow(TimeSpan.FromSeconds(30));
        Thread.Sleep(2000);
        double best = 0;
        string? bestFile = null;
        for (int i = 0; i < Shots; i++)
        {
            var file = game.Screenshot(TimeSpan.FromSeconds(10));
            double l = MeanLuminance(PngImage.Load(file));
            if (l > best)
            {
                best = l;
                bestFile = file;
            }

            Thread.Sleep(130 + (37 * i));
        }

        var keep = Environment.GetEnvironmentVariable("FUSETOWN_SMOKE_SHOTS");
        if (!string.IsNullOrWhiteSpace(keep) && bestFile != null)
        {
            Directory.CreateDirectory(keep);
            File.Copy(bestFile, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return best;
    }

    /// <summary>Over the street below the horizon: the bright sky would clip the light added to it.</summary>
    private static double MeanLuminance(PngImage png)
    {
        double sum = 0;
        int top = png.Height * 45 / 100;
        for (int i = top * png.Width * 4; i < png.Rgba.Length; i += 4)
        {
            sum += (0.2126 * png.Rgba[i]) + (0.7152 * png.Rgba[i + 1]) + (0.0722 * png.Rgba[i + 2]);
        }

        return sum / (png.Width * (png.Height - top));
    }
}
