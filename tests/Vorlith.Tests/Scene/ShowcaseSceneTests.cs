using Vorlith.Platform;

namespace Vorlith.Tests.Scene;

/// <summary>The showcase builds headless and every effect in it plays.</summary>
public class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_starts_from_the_command_line_name_and_plays_every_effect()
    {
        var engine = new Engine(3);
        GameBootstrap.Boot(engine, new GameOptions { SceneName = ShowcaseScene.Name });
        Assert.Equal(ShowcaseScene.Name, engine.Scenes.Active.Name);

        var list = new RenderList();
        var seenPlaying = new HashSet<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            engine.RunFrame(1f / 60f);
            list.Collect(engine);
            foreach (var ps in list.ParticleSystems)
                if (ps.ParticleCount > 0) seenPlaying.Add(ps.Name);
        }

        Assert.Single(list.Cameras);
        Assert.Equal(15, list.Jellies.Count); // ten counts, four kinds and the glowing one
        Assert.Equal(new[] { "Chain", "Confetti", "Dust", "Flash", "Glow", "Sparks", "Splash", "Stone", "Burst" }.Order(),
            seenPlaying.Order());
        foreach (var j in list.Jellies)
            Assert.Contains(j.Color, JellyPalette.Colours.Append(JellyPalette.Stone));
        Assert.NotEmpty(list.Lines);
        Assert.NotEmpty(list.Sprites);
        engine.Quit();
    }
}
