/*
 * Checks which objects the tag and name lookups find. An object counts when it and its ancestors
 * are active, and tag matches come in creation order, not in order of activation. Inactive objects
 * are reached through the scene's object list or FindChild instead.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class LookupTests
{
    [Fact]
    public void LookupsByTagOrNameSeeActiveObjectsOnlyInCreationOrder()
    {
        using var host = TestGame.Create();
        var first = SceneObject.Find("First")!;
        var later = Resources.LoadTemplate("Prefabs/Probe").Instantiate();

        Assert.Null(SceneObject.Find("Hidden"));
        var all = new List<SceneObject>();
        SceneObject.FindAllWithTag("probe", all);
        Assert.Equal([first, later], all);

        first.SetActive(false);
        Assert.Equal(later, SceneObject.FindWithTag("probe"));
        Assert.Null(SceneObject.Find("First"));

        var hidden = host.App.Scene.Objects.Single(o => o.Name == "Hidden");
        hidden.SetActive(true);
        first.SetActive(true);
        SceneObject.FindAllWithTag("probe", all);
        // Hidden was created with the scene, so it comes before later although it was activated
        // after it. The reused list keeps nothing from the first search.
        Assert.Equal([first, hidden, later], all);
    }

    [Fact]
    public void ChildrenOfAnInactiveParentAreNotFoundAndDoNotRun()
    {
        using var host = TestGame.Create(scene: null);
        var ship = Resources.LoadTemplate("Prefabs/Ship").Instantiate();
        var tip = ship.FindChild("Wing/Tip")!;
        Assert.Null(SceneObject.FindWithTag("tip"));

        tip.SetActive(true);
        Assert.Equal(tip, SceneObject.FindWithTag("tip"));
        Assert.Equal(tip, SceneObject.Find("Ship/Wing/Tip"));

        // The tip itself is not switched off; its inactive ancestor alone hides it.
        ship.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("tip"));
        host.RunFrames(2);
        Assert.DoesNotContain(host.Hooks("hull"), h => h.StartsWith("frame", StringComparison.Ordinal));
    }
}
