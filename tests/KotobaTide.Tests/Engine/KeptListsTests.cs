using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Tests.Engine;

/// <summary>
/// The frame keeps its lists of live components and each object's active flag and scene instead of
/// walking the tree: every change of the tree has to reach them, or an object updates while hidden,
/// stops updating while shown, or loses its scene.
/// </summary>
public sealed class KeptListsTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        public readonly List<string> Contacts = [];

        public override void Update() => Updates++;

        public override void OnTriggerEnter(Collider other) => Contacts.Add(other.GameObject.Name);
    }

    /// <summary>A change of the tree made between frames, on a root "A" with child "B" and grandchild "C" (holding the counter), and a second root "D".</summary>
    public static TheoryData<string, bool, bool, bool> TreeChanges => new()
    {
        { "hide the root", false, false, true },
        { "hide and show the root", true, true, true },
        { "move under a hidden root", false, false, true },
        { "move out from under a hidden root", true, true, true },
        { "move to the scene root", true, true, true },
        { "destroy the root", false, false, false },
        { "destroy the middle after a delay", false, false, false },
        { "make it run-wide", true, true, true },
        { "move under an object of no scene", false, true, false },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void A_change_of_the_tree_reaches_the_active_flag_the_scene_and_the_updates(string change, bool updates, bool active, bool inScene)
    {
        var h = new EngineHarness();
        GameObject a = null!, b = null!, c = null!, d = null!;
        h.LoadScene("S", s =>
        {
            a = s.Create("A");
            b = a.CreateChild("B");
            c = b.CreateChild("C");
            d = s.Create("D");
        });
        var counter = c.AddComponent<Counter>();
        h.Frames(2);

        switch (change)
        {
            case "hide the root":
                a.SetActive(false);
                break;
            case "hide and show the root":
                a.SetActive(false);
                h.Frames(1);
                a.SetActive(true);
                break;
            case "move under a hidden root":
                d.SetActive(false);
                b.Transform.SetParent(d.Transform);
                break;
            case "move out from under a hidden root":
                a.SetActive(false);
                h.Frames(1);
                b.Transform.SetParent(d.Transform);
                break;
            case "move to the scene root":
                c.Transform.SetParent(null);
                break;
            case "destroy the root":
                a.Destroy();
                break;
            case "destroy the middle after a delay":
                b.Destroy(0.5f);
                h.Seconds(0.6);
                break;
            case "make it run-wide":
                c.Transform.SetParent(null);
                h.Engine.Scenes.DontDestroyOnLoad(c);
                h.Engine.Scenes.LoadScene("S");
                break;
            case "move under an object of no scene":
                b.Transform.SetParent(new GameObject("Loose").Transform);
                break;
        }

        h.Frames(1);
        var before = counter.Updates;
        h.Frames(3);

        Assert.Equal(updates ? before + 3 : before, counter.Updates);
        Assert.Equal(active, c.ActiveInHierarchy && !c.IsDestroyed);
        Assert.Equal(inScene, c.Scene is not null);
        Assert.Equal(updates, h.Engine.ActiveComponentList<Counter>().Contains(counter));
    }

    [Fact]
    public void What_comes_or_goes_during_a_frame_joins_or_leaves_the_next_frame()
    {
        var h = new EngineHarness();
        Spawner spawner = null!;
        h.LoadScene("S", s => spawner = s.Create("Spawner").AddComponent<Spawner>());

        var spawned = spawner.Spawned!;
        Assert.Equal(0, spawned.Updates);

        h.Frames(2);
        Assert.Equal(2, spawned.Updates);
        Assert.True(spawned.IsStarted);

        spawned.GameObject.SetActive(false);
        h.Frames(2);
        Assert.Equal(2, spawned.Updates);
    }

    private sealed class Spawner : Component
    {
        public Counter? Spawned;

        public override void Update()
        {
            if (Spawned is null)
            {
                var obj = GameObject.CreateChild("Spawned");
                Spawned = obj.AddComponent<Counter>();
            }
        }
    }

    [Fact]
    public void Contacts_are_found_whichever_side_holds_the_body_and_reported_in_scene_order()
    {
        var h = new EngineHarness();
        Counter diver = null!;
        h.LoadScene("S", s =>
        {
            // Triggers without a body come before and after the body in the scene.
            foreach (var name in new[] { "Reef", "Kelp" })
            {
                s.Create(name).AddComponent(new Collider { IsTrigger = true, Size = new Vector3(4, 4, 4) });
            }

            var body = s.Create("Diver");
            diver = body.AddComponent<Counter>();
            body.AddComponent(new Rigidbody());
            body.AddComponent(new Collider { Center = new Vector3(0, 0.2f, 0) });
            var part = body.CreateChild("Fin");
            part.AddComponent(new Collider { IsTrigger = true });

            var boat = s.Create("Boat");
            boat.AddComponent(new Rigidbody());
            boat.AddComponent(new Collider { IsTrigger = true });
            s.Create("Wreck").AddComponent(new Collider { IsTrigger = true, Size = new Vector3(4, 4, 4) });
        });

        h.Frames(3);

        // Body and fin each meet every trigger, and the diver hears both; the fin shares the diver's body and
        // never counts; the boat, a second body, is met once from each of the diver's colliders, not from both sides.
        Assert.Equal(["Reef", "Reef", "Kelp", "Kelp", "Boat", "Wreck", "Boat", "Wreck"], diver.Contacts);
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_soonest_first_then_in_the_order_asked()
    {
        var h = new EngineHarness();
        Caller caller = null!;
        h.LoadScene("S", s => caller = s.Create("C").AddComponent<Caller>());

        caller.Invoke(caller.Third, 0.004f);
        caller.Invoke(caller.First, 0.001f);
        caller.Invoke(caller.Second, 0.001f);
        h.Frames(1);

        Assert.Equal(["first", "second", "third"], caller.Log);
    }

    private sealed class Caller : Component
    {
        public readonly List<string> Log = [];

        public void First() => Log.Add("first");

        public void Second() => Log.Add("second");

        public void Third() => Log.Add("third");
    }
}
