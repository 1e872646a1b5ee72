/*
 * Launches a headless game directly into each scene, or into none, and checks that the SV mode
 * flags and selected level match what normal play would have left there.
 */
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Screens;

public class SceneLaunchTests
{
    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < SceneIndex.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Starting_in_a_scene_gives_it_the_state_of_the_usual_way_in(int scene)
    {
        var engine = GameBoot.Launch(EngineServices.Headless(), 1, scene);
        engine.Tick(GameBoot.FrameTime);
        Assert.Equal(scene, engine.ActiveScene);
        Assert.NotEmpty(engine.Entities);
        // Scenes 1 to 3 belong to endless mode and 4 to 6 to stage mode; for any other scene both
        // flags stay false and the level stays 0.
        Assert.Equal(scene is 1 or 2 or 3, SV.unlimited);
        Assert.Equal(scene is 4 or 5 or 6, SV.stage);
        // As after stage 1's button; the next-stage intro has already moved on to stage 2.
        Assert.Equal(scene switch { 4 or 5 => 1, 6 => 2, _ => 0 }, SV.selectedLevel);
    }

    [Fact]
    public void Without_a_scene_a_run_starts_at_the_title_screen()
    {
        var engine = GameBoot.Launch(EngineServices.Headless(), 1, null);
        Assert.Equal(SceneIndex.MainMenu, engine.ActiveScene);
        Assert.NotNull(engine.Find("MainScreen"));
        Assert.False(SV.unlimited || SV.stage);
    }
}
