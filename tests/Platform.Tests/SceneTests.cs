/*
 * Tests the scene tree: copying objects, ordering and finding them, and changing scenes. Objects
 * are built under the test engine's root, and frames are run where the result depends on them, as
 * with Start and scene changes.
 */
using System.Numerics;

namespace Menuts.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Holds one reference that will point inside the copied tree and one that points outside it,
    /// and counts its Start calls.
    /// </summary>
    private sealed class Card : Behaviour
    {
        public Label? lblTitle;
        public SceneObject? outside;
        public int starts;
        protected override void Start() => starts++;
    }

    [Fact]
    public void Copying_a_template_points_its_references_at_the_copy_and_leaves_outside_ones_alone()
    {
        using var t = new TestEngine();
        var outside = t.Add("outside");
        var template = t.Add("template");
        template.Tag = "Level2";
        template.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var title = t.Add("title", template).AddComponent<Label>();
        title.Text = "bits";
        var card = template.AddComponent<Card>();
        card.lblTitle = title;
        card.outside = outside;
        // Hidden before any frame runs, so Start has no chance to be called on the template.
        template.SetActive(false);
        var list = t.Add("list");

        var copy = SceneObject.Instantiate(template, list);
        copy.SetActive(true);
        t.Frames(1);
        var c = copy.GetComponent<Card>()!;
        Assert.NotSame(card, c);
        // The reference has to lead to the copy's own label; otherwise changing the copy's text
        // would change the template.
        Assert.Same(copy.Find("title")!.GetComponent<Label>(), c.lblTitle);
        Assert.Same(outside, c.outside);
        Assert.Equal("bits", c.lblTitle!.Text);
        Assert.Equal("Level2", copy.Tag);
        Assert.Equal(1, c.starts);
        Assert.Equal(0, card.starts); // the hidden template never started
        c.lblTitle.Text = "otro";
        Assert.Equal("bits", title.Text);
    }

    [Fact]
    public void Sibling_order_decides_the_child_index_and_find_by_name_searches_the_tree()
    {
        using var t = new TestEngine();
        var list = t.Add("list");
        var a = t.Add("a", list); var b = t.Add("b", list); var c = t.Add("c", list);
        // The others keep their order, so the indexes become c 0, a 1, b 2.
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, list.Children.Select(x => x.Name));
        Assert.Equal(2, b.SiblingIndex);
        t.Add("deep", b);
        Assert.NotNull(t.Engine.Scenes.Find("deep"));
        // A path begins with a name and goes on with child indexes, so it follows the new order: 1
        // is "a", though it was added first.
        Assert.Same(a, ObjectPath.Resolve(t.Engine, "list/1"));
        Assert.Same(b.Children[0], ObjectPath.Resolve(t.Engine, "list/2/0"));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_after_the_frame_and_an_unknown_name_keeps_it()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        t.Engine.Scenes.Register("Other", s => new SceneObject("fresh", s.Root));
        // Subscribed after the test scene was loaded, so that load is not in the list.
        t.Engine.Scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        var old = t.Add("old");
        t.Engine.Scenes.LoadScene("Nowhere");
        // Runs a frame so that the unknown name is really processed and not just waiting.
        t.Frames(1);
        Assert.Equal("Test", t.Engine.Scenes.ActiveSceneName);
        Assert.Contains(t.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));

        t.Engine.Scenes.LoadScene("Other");
        Assert.Equal("Test", t.Engine.Scenes.ActiveSceneName); // not in the middle of a frame
        t.Frames(1);
        Assert.Equal("Other", t.Engine.Scenes.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(t.Engine.Scenes.Find("fresh"));
        // The failed load must not have raised the event.
        Assert.Equal(new[] { "loaded Other" }, events);
    }
}
