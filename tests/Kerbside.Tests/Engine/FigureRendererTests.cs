/*
 * Checks that RenderRegistry.FigureRenderers follows a figure's state at once: the scene loads
 * with one figure listed, one disabled and one on an inactive object, and the test then enables,
 * activates and destroys them without running a frame in between.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public sealed class FigureRendererTests
{
    [Fact]
    public void A_figure_is_listed_for_the_backends_only_while_it_is_active_and_enabled()
    {
        using var content = TempContent.Scenes(("Start", """
            [
              { "id": "shown", "components": [ { "type": "FigureProbe" } ] },
              { "id": "hidden", "components": [ { "type": "FigureProbe", "enabled": false } ] },
              { "id": "away", "active": false, "components": [ { "type": "FigureProbe" } ] }
            ]
            """));
        Bare.Start(content);
        var shown = GameRun.Obj("shown").GetComponent<FigureProbe>()!;
        var hidden = GameRun.Obj("hidden").GetComponent<FigureProbe>()!;
        Assert.Equal([shown], RenderRegistry.FigureRenderers);

        hidden.Enabled = true;
        shown.GameObject.SetActive(false);
        Assert.Equal([hidden], RenderRegistry.FigureRenderers);

        // The list held only the hidden figure, so a single entry named away proves both the
        // addition and the removal.
        GameRun.Obj("away").SetActive(true);
        GameObject.DestroyImmediate(hidden.GameObject);
        Assert.Single(RenderRegistry.FigureRenderers);
        Assert.Equal("away", RenderRegistry.FigureRenderers[0].GameObject.Name);
    }
}
