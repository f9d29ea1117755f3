using Ironwing.Desktop;
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.Desktop;

/// <summary>The desktop's parts that need no window: device names, the sound bank, the URL opener.</summary>
public sealed class DesktopPartsTests
{
    [Fact]
    public void The_devices_feed_exactly_the_names_the_input_map_accepts()
    {
        // A name the map accepts but no device feeds would be a control that never works.
        Assert.Equal(InputMap.KeyNames.Order(), DesktopInput.Keys.Select(k => k.Name).Concat(DesktopInput.MouseButtons.Select(m => m.Name)).Distinct().Order());
        var padButtons = DesktopInput.PadButtons.Select(b => b.Name).Concat(["left trigger", "right trigger"]);
        Assert.Equal(InputMap.GamepadButtons.Order(), padButtons.Order());
        Assert.Equal(InputMap.GamepadAxes.Order(), DesktopInput.PadAxes.Select(a => a.Name).Order());
    }

    public static TheoryData<string> Clips() => new(SoundSynth.ClipNames);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_audible_unclipped_and_as_long_as_the_engine_thinks(string name)
    {
        var samples = SoundSynth.Render(name);
        var clips = new GameRuntime().Audio.Clips;
        SoundSynth.RegisterClipLengths(clips);

        Assert.Equal(samples.Length / (double)SoundSynth.SampleRate, clips.Named(name).Length, 9);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));

        // Typical step from one sample to the next, to judge the edges against.
        double step = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            step += Math.Abs(samples[i] - samples[i - 1]);
        }
        step /= samples.Length - 1;
        if (SoundSynth.IsLoopable(name))
        {
            // Looping runs the end straight into the start: no jump there bigger than the sound makes anyway.
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= 4 * step + 1e-3, $"{name} jumps by {Math.Abs(samples[0] - samples[^1])} at the loop point (typical step {step})");
        }
        else
        {
            Assert.True(Math.Abs(samples[0]) < 1e-3 && Math.Abs(samples[^1]) < 1e-3, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void The_same_sound_is_made_every_run()
    {
        Assert.Equal(SoundSynth.Render("explosion"), SoundSynth.Render("explosion"));
    }

    [Theory]
    [InlineData("https://example.com/store?id=1&x=2")]
    [InlineData("https://example.com/a b;rm -rf ~ $(reboot)")]
    public void A_web_address_goes_to_the_browser_as_one_argument_without_a_shell(string address)
    {
        Assert.True(AppServices.IsSafeWebAddress(address, out var uri));
        var info = ProcessUrlOpener.StartInfoFor(uri);
        Assert.False(info.UseShellExecute);
        Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.Contains(info.FileName, new[] { "xdg-open", "open", "explorer" });
    }
}

public sealed class TextureNameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-textures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Texture_names_resolve_inside_the_content_folder_only()
    {
        // content/ and a sibling whose name starts the same: a plain prefix compare lets it through.
        var content = Path.Combine(_dir, "content");
        var sibling = Path.Combine(_dir, "content-x");
        Directory.CreateDirectory(Path.Combine(content, "textures"));
        Directory.CreateDirectory(sibling);
        File.WriteAllBytes(Path.Combine(content, "textures", "sky.png"), [1]);
        File.WriteAllBytes(Path.Combine(sibling, "loot.png"), [1]);
        File.WriteAllBytes(Path.Combine(_dir, "outside.png"), [1]);

        Assert.Equal(Path.Combine(content, "textures", "sky.png"), TextureBank.Resolve([content], "textures/sky", out var refused));
        Assert.Null(refused);
        Assert.Equal(Path.Combine(content, "textures", "sky.png"), TextureBank.Resolve([content], "textures/../textures/sky.png", out _));

        foreach (var name in new[] { "../content-x/loot", "../outside.png", "textures/../../outside", Path.Combine(_dir, "outside.png") })
        {
            Assert.Null(TextureBank.Resolve([content], name, out refused));
            Assert.True(refused is not null, $"'{name}' was not refused");
        }
        Assert.Null(TextureBank.Resolve([content], "textures/none", out refused));
        Assert.Null(refused); // simply missing: drawn as a panel, nothing to warn about
    }
}
