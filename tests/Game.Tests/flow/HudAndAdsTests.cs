/*
 * Checks the gold readout on the HUD and the rule that one advert holder remains. The YAML
 * fragments are joined into level texts before the world is made. Hud goes into a full level,
 * because the readout needs a controller; the holder fragments follow a bare object list, so those
 * levels have no controller to send the player elsewhere.
 */
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class HudAndAdsTests
{
    private const string Hud = """
          - name: HUD
            components:
              - type: StatsDisplay
                gold: { ref: HUD/Gold }
            children:
              - { name: Gold, components: [ { type: Label } ] }
        """;

    [Fact]
    public void Hud_shows_the_gold_total_with_a_dollar_sign_once_the_player_is_set()
    {
        var scenes = Scenes.Game();
        scenes["level0"] = Scenes.Level(Hud);
        using var w = new FlowWorld(scenes);
        w.Load("level0");
        var hud = w.World.Find("HUD")!.GetComponent<StatsDisplay>()!;
        var label = hud.gold!;
        w.Step();
        Assert.Same(w.Controller.Object, hud.gameController); // found by name on the first frame
        Assert.Equal("", label.text);                        // no player: nothing written

        hud.player = w.AddTagged("me", "player");
        // From 0 this gives -50, and the minus sign comes after the dollar sign. Adding 300 later
        // gives 250.
        w.Controller.subGold(50);
        w.Step();
        Assert.Equal("$-50", label.text);

        w.Controller.addGold(300);
        w.Step();
        Assert.Equal("$250", label.text);
    }

    private const string TwoHolders = """
          - { name: AdsA, tag: ads, components: [ { type: dontDestroy } ] }
          - { name: AdsB, tag: ads, components: [ { type: dontDestroy } ] }
        """;

    private const string OneHolder = """
          - { name: AdsC, tag: ads, components: [ { type: dontDestroy } ] }
        """;

    [Fact]
    public void One_advert_holder_remains_in_a_scene_and_across_loads()
    {
        var scenes = Scenes.Game();
        scenes["level0"] = "objects:\n" + TwoHolders;
        scenes["level1"] = "objects:\n" + OneHolder;
        using var w = new FlowWorld(scenes);
        w.Load("level0");
        w.Step();
        // One of the two holders is gone after the first frame; which one stays is left open.
        var holder = Assert.Single(w.World.FindAllWithTag("ads"));

        w.Load("level1");
        // The first holder came along from level0, so the copy meets a rival as soon as it is
        // created.
        var copy = w.World.Find("AdsC")!;
        Assert.True(copy.IsMarkedForDestroy); // on creation
        w.Step();
        Assert.Same(holder, Assert.Single(w.World.FindAllWithTag("ads")));
        Assert.True(holder.SurvivesLoads);
    }
}
