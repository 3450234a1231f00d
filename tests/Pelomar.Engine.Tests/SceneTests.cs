/*
 * Covers the scene tree: lookup by name and path, destruction, screen changes, lifecycle calls,
 * transforms and draw order. EngineTestHost.Show builds a screen and runs a frame on it, so
 * components have already started, updated and drawn when it returns. Tests that record later
 * frames therefore clear their lists first. Probe and DrawRecorder write lifecycle and draw events
 * into a list owned by the test.
 */
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void Find_by_name_and_by_path()
    {
        using var t = new EngineTestHost();
        var root = t.Show(r =>
        {
            var sv = ScrollView.Create(r, "Scroll View", 0, 0, 400, 300);
            new SceneObject("Item", sv.content!);
            // This comes after the item inside the scroll view, so a plain depth-first search
            // would meet the other one first.
            new SceneObject("Item", r);
        });
        // Each part of a path must be a direct child of the part before it. Leaving out Viewport
        // therefore finds nothing, although Content exists further down.
        Assert.Equal("Content", root.Find("Scroll View/Viewport/Content")!.Name);
        Assert.Null(root.Find("Scroll View/Content"));
        Assert.Null(root.Find("Scroll View/Viewport/Missing"));
        // A plain name prefers a direct child, then searches below.
        Assert.Same(root, root.Find("Item")!.Parent);
        // Viewport is no direct child of the root, so this relies on the search below it. The path
        // name starts with the screen root's own name, Test.
        Assert.Equal("Test/Scroll View/Viewport/Content", root.Find("Viewport")!.Find("Content")!.PathName);
        Assert.NotNull(t.Host.FindObject("Content"));
    }

    [Fact]
    public void Destroy_takes_the_subtree_and_a_delayed_destroy_waits_for_frame_time()
    {
        using var t = new EngineTestHost();
        SceneObject? parent = null, child = null, later = null;
        var destroyed = new List<string>();
        t.Show(r =>
        {
            parent = new SceneObject("Parent", r);
            child = new SceneObject("Child", parent);
            child.AddComponent(new Probe(destroyed, "child"));
            later = new SceneObject("Later", r);
        });
        parent!.Destroy();
        Assert.True(child!.IsDestroyed);
        // Probe logs its bare name on destruction and dotted names for the other calls, so the
        // last entry being "child" shows that OnDestroy reached the child through its parent.
        Assert.Equal("child", destroyed[^1]);
        Assert.Null(t.Host.ScreenRoot!.Find("Parent"));

        t.Backend.FrameStep = 0.1;
        later!.Destroy(0.5);
        // Three frames of 0.1 s make 0.3 s, short of the 0.5 s delay; four more make 0.7 s. Both
        // counts keep clear of the exact limit, where rounding in the sum could decide.
        t.Host.RunFrames(3);
        Assert.False(later.IsDestroyed);
        t.Host.RunFrames(4);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Opening_a_screen_destroys_the_previous_one_but_keeps_surviving_holders()
    {
        using var t = new EngineTestHost();
        t.Host.RegisterScreen("B", r => new SceneObject("OnB", r));
        var first = t.Show(r => new SceneObject("OnA", r), "A");
        var service = new SceneObject("Service (Singleton)") { SurvivesScreenChange = true };
        t.Host.LoadScreen("B");
        Assert.False(first.IsDestroyed); // takes effect at the next frame
        t.Host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.False(service.IsDestroyed);
        Assert.Equal("B", t.Host.CurrentScreenName);
        Assert.NotNull(t.Host.FindObject("OnB"));
        // An unregistered name is refused by the call itself, not at the next frame.
        Assert.Throws<ArgumentException>(() => t.Host.LoadScreen("Nowhere"));
    }

    [Fact]
    public void Lifecycle_calls_run_in_order_and_skip_inactive_objects()
    {
        using var t = new EngineTestHost();
        var calls = new List<string>();
        SceneObject? o = null;
        t.Show(r =>
        {
            o = new SceneObject("O", r);
            o.AddComponent(new Probe(calls, "p"));
        });
        // The single frame run by Show accounts for all four calls.
        Assert.Equal(["p.Awake", "p.Start", "p.Update", "p.LateUpdate"], calls);
        o!.SetActive(false);
        calls.Clear();
        t.Host.RunFrame();
        Assert.Empty(calls);
    }

    [Fact]
    public void World_position_and_scale_follow_the_parents()
    {
        using var t = new EngineTestHost();
        var a = new SceneObject("A") { LocalPosition = new Vector3(100, 50, 0), LocalScale = new Vector3(2, 2, 1) };
        var b = new SceneObject("B", a) { LocalPosition = new Vector3(10, -5, 0), Size = new Vector2(20, 10) };
        // A child's offset is scaled by its parent before the parent's position is added: 100 + 2
        // * 10 = 120 and 50 + 2 * -5 = 40. Its size doubles to 40 x 20.
        Assert.Equal(new Vector3(120, 40, 0), b.WorldPosition);
        Assert.Equal((new Vector2(120, 40), new Vector2(40, 20)), b.WorldRect);
        b.WorldPosition = new Vector3(0, 0, 0);
        // Setting the world position solves for the local one: (0 - 100) / 2 = -50 and (0 - 50) /
        // 2 = -25.
        Assert.Equal(new Vector3(-50, -25, 0), b.LocalPosition);
        // Making a parent the child of its own child would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Children_draw_far_to_near_with_equal_depths_in_tree_order_frame_after_frame()
    {
        using var t = new EngineTestHost();
        var drawn = new List<string>();
        SceneObject Add(SceneObject parent, string name, float z)
        {
            var o = new SceneObject(name, parent) { LocalPosition = new Vector3(0, 0, z) };
            o.AddComponent(new DrawRecorder(drawn, name));
            return o;
        }
        t.Show(r =>
        {
            var a = Add(r, "A", 0);
            Add(a, "A1", -5);
            Add(a, "A2", 5);
            Add(r, "B", 50);
            Add(r, "C", -1);
            Add(r, "D", 50);
            Add(r, "E", 0);
        });
        // Sorting is by z among siblings only, largest first, and a subtree is drawn whole before
        // the next sibling. A, with its children A2 (5) and A1 (-5), therefore comes before E,
        // although A2 has a larger z than E. B and D tie at 50 and keep the order in which they
        // were added.
        string[] expected = ["B", "D", "A", "A2", "A1", "E", "C"];
        // A second frame catches a sort that reorders equal depths when it runs again.
        for (var frame = 0; frame < 2; frame++)
        {
            drawn.Clear();
            t.Host.RunFrame();
            Assert.Equal(expected, drawn);
        }
    }

    private sealed class DrawRecorder(List<string> drawn, string name) : Component, IRenderable
    {
        public void Render(DrawList list) => drawn.Add(name);
    }

    private sealed class Probe(List<string> calls, string name) : Component
    {
        protected internal override void Awake() => calls.Add(name + ".Awake");
        protected internal override void Start() => calls.Add(name + ".Start");
        protected internal override void Update() => calls.Add(name + ".Update");
        protected internal override void LateUpdate() => calls.Add(name + ".LateUpdate");
        /// <summary>
        /// Logs the name without a suffix, unlike the other calls; the destroy test compares
        /// against exactly that.
        /// </summary>
        protected internal override void OnDestroy() => calls.Add(name);
    }
}
