using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The world keeps only active components in its per-frame hook lists and its queries, yet in the order
/// they joined it, also when pooled copies are taken out and put back, and when a hook switches others meanwhile.</summary>
public class FrameHookTests
{
    sealed class Runner : Component
    {
        public List<string> frames, steps;
        public string actions = "";
        public Func<char, Runner> find;
        public GameObject holder;

        public override void OnFrame()
        {
            frames.Add(name);
            var todo = actions;
            actions = "";
            Act(todo, find, holder);
        }

        public override void OnPhysicsStep() => steps.Add(name.ToLowerInvariant());
    }

    /// <summary>Pairs of a sign and a runner: - off, + on, x its component disabled, &gt; moved under a switched-off
    /// holder, &lt; moved back out.</summary>
    static void Act(string todo, Func<char, Runner> find, GameObject holder)
    {
        for (int i = 0; i + 1 < todo.Length; i += 2)
        {
            var r = find(todo[i + 1]);
            switch (todo[i])
            {
                case '-': r.gameObject.SetActive(false); break;
                case '+': r.gameObject.SetActive(true); break;
                case 'x': r.enabled = false; break;
                case '>': r.transform.SetParent(holder.transform, false); break;
                case '<': r.transform.SetParent(null, false); break;
            }
        }
    }

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // before the frame, what a runner does in its hook ("A-C": A switches C off), that frame, the next
        { "", "", "ABCD", "ABCD" },
        { "-B", "", "ACD", "ACD" },                 // a pooled copy is passed over
        { "-B", "A+B", "ABCD", "ABCD" },            // taken out ahead of the walk: runs in its place at once
        { "-A", "C+A", "BCD", "ABCD" },             // taken out behind the walk: first again from the next frame
        { "", "A-C", "ABD", "ABD" },
        { "", "A-B+B", "ABCD", "ABCD" },            // off and on again ahead of the walk: once, in place
        { "", "C-A+A", "ABCD", "ABCD" },            // off and on again behind the walk: not twice
        { "", "B-B", "ABCD", "ACD" },               // switches itself off
        { "", "AxC", "ABD", "ABD" },
        { "", "A>C", "ABD", "ABD" },                // moved under a switched-off parent
        { ">C", "A<C", "ABCD", "ABCD" },            // moved out from under it ahead of the walk
    };

    [Theory, MemberData(nameof(Cases))]
    public void Active_components_run_once_each_in_the_order_they_joined(string before, string during, string first, string second)
    {
        var world = new World();
        var frames = new List<string>();
        var steps = new List<string>();
        var holder = new GameObject("holder");
        world.Add(holder);
        holder.SetActive(false);
        var runners = new Dictionary<char, Runner>();
        foreach (char n in "ABCD")
        {
            var o = new GameObject(n.ToString());
            var r = o.AddComponent<Runner>();
            r.frames = frames;
            r.steps = steps;
            r.find = c => runners[c];
            r.holder = holder;
            runners[n] = r;
            world.Add(o);
        }
        string Frame()
        {
            world.StartPending();
            frames.Clear();
            steps.Clear();
            world.RunPhysicsHooks();
            world.RunFrameHooks();
            return string.Concat(frames);
        }
        Frame();
        Act(before, c => runners[c], holder);
        if (during.Length > 0) runners[during[0]].actions = during[1..];

        Assert.Equal(first, Frame());
        Assert.Equal(second, Frame());
        Assert.Equal(second.ToLowerInvariant(), string.Concat(steps));
    }

    sealed class Counter : Component
    {
        public List<int> seen;
        public override void OnCreated() => seen.Add(gameObject.World.CountActive<Counter>());
        public override void OnDisabled() => seen.Add(gameObject.World.CountActive<Counter>());
    }

    [Fact]
    public void Queries_see_what_is_active_when_hooks_ask_in_the_order_components_joined()
    {
        var world = new World();
        var seen = new List<int>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var other = new GameObject("other");
        foreach (var o in new[] { parent, child, other }) o.AddComponent(new Counter { seen = seen });
        world.Add(parent);
        Assert.Equal(new[] { 2, 2 }, seen);         // the hooks of a tree added at once see all of it
        world.Add(other);
        seen.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { 1, 1 }, seen);         // switched off, none of it
        parent.SetActive(true);
        var found = new List<Counter>();
        world.FindActive(found);
        Assert.Equal(new[] { "parent", "child", "other" }, found.Select(c => c.name));
    }
}
