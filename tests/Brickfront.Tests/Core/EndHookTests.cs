/*
 * Checks when OnDestroy runs by letting each component append its id to one shared journal, then
 * comparing the journal's exact order after explicit destroys and again after a scene load.
 */
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

public class EndHookTests
{
    private sealed class Ending : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        public Entity? DestroysOnEnd;

        protected internal override void OnDestroy()
        {
            Journal.Add(Id);
            // The id is written first, so a destroy requested inside the hook must show up after
            // it: "other", then "chained".
            if (DestroysOnEnd != null) Engine.Destroy(DestroysOnEnd);
        }
    }

    [Fact]
    public void The_end_hook_runs_once_when_an_entity_is_destroyed_or_its_scene_ends_and_never_before_the_creation_step()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var parent = g.Spawn("parent");
        parent.Add(new Ending { Journal = journal, Id = "parent" });
        var child = g.Engine.CreateEntity("child", parent: parent);
        child.Add(new Ending { Journal = journal, Id = "child" });
        var other = g.Spawn("other");
        var chained = g.Spawn("chained");
        chained.Add(new Ending { Journal = journal, Id = "chained" });
        other.Add(new Ending { Journal = journal, Id = "other", DestroysOnEnd = chained });
        var stays = g.Spawn("stays");
        stays.Add(new Ending { Journal = journal, Id = "stays" });
        // Runs the creation steps, without which no end hook is due.
        g.Frames(1);

        g.Engine.Destroy(parent);
        // The repeat must not add a second "parent".
        g.Engine.Destroy(parent);
        g.Engine.Destroy(other);
        g.Frames(2);
        Assert.Equal(["parent", "child", "other", "chained"], journal);

        journal.Clear();
        // No frame passes before the load, so this id must stay out.
        g.Spawn("new").Add(new Ending { Journal = journal, Id = "never started" });
        g.Engine.LoadSceneNow(0);
        Assert.Equal(["stays"], journal);
    }
}
