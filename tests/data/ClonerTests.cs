/*
 * Checks the deep copy made by Cloner and then the component lookup of EXXCEL.Singleton. The copy
 * tests build a small graph of nodes, arrays and texts, send it through Cloner.DeepCopy or
 * Cloner.Process, and compare by reference where a new object or a shared text is expected, by
 * value elsewhere. Null, cyclic, too deep and unconstructible inputs have their own tests, which
 * pin the exception type. The singleton test runs two games one after the other, so that an
 * instance kept from the first would show up in the second.
 */
using CritterCrate.Data;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The deep copy that comes with the tables, and the single component.</summary>
public class ClonerTests
{
    /// <summary>
    /// Reflection on a derived type doesn't return the private fields of its base, so a copier that
    /// asked Node alone for its fields would leave Secret at "base".
    /// </summary>
    class Base { string secret = "base"; public string Secret { get => secret; set => secret = value; } }

    sealed class Node : Base
    {
        /// <summary>
        /// The presets differ from the type's defaults, so a field the copier skipped ("preset", 3)
        /// can be told from one it set to null or zero.
        /// </summary>
        public string label = "preset";
        public int count = 3;
        public Node next;
        public Node other;
        public int[] numbers;
        public object[] things;
        public Node[,] grid;
        public (int, string) pair;
    }

    [Fact]
    public void A_copy_is_new_all_the_way_down_and_shares_its_texts()
    {
        // Built at run time rather than written as a literal, so Assert.Same passes only if this
        // very reference was handed on, not an equal interned text.
        string text = new('x', 5);
        var inner = new Node { label = text };
        var src = new Node
        {
            label = text, count = 9, next = inner, numbers = new[] { 1, 2 }, things = new object[] { inner, "t", 4 },
            grid = new Node[2, 2], pair = (5, text), Secret = "changed",
        };
        // One cell off the diagonal is filled and its mirror [0, 1] stays null, so a copy that
        // swapped the two indices would fail below.
        src.grid[1, 0] = inner;
        var copy = Cloner.DeepCopy(src);
        Assert.NotSame(src, copy);
        Assert.Same(text, copy.label);
        Assert.Equal((9, "changed"), (copy.count, copy.Secret));   // a base class's private field too
        Assert.NotSame(inner, copy.next);
        Assert.Same(text, copy.next.label);
        Assert.NotSame(src.numbers, copy.numbers);
        Assert.Equal(src.numbers, copy.numbers);
        Assert.IsType<object[]>(copy.things);
        Assert.NotSame(inner, copy.things[0]);
        Assert.NotSame(copy.next, copy.things[0]);   // reached twice, copied twice
        Assert.Equal(("t", 4), ((string)copy.things[1], (int)copy.things[2]));
        Assert.Equal((2, 2), (copy.grid.GetLength(0), copy.grid.GetLength(1)));
        Assert.NotNull(copy.grid[1, 0]);
        Assert.NotSame(inner, copy.grid[1, 0]);
        Assert.Null(copy.grid[0, 1]);
        Assert.Equal((5, text), copy.pair);
    }

    [Fact]
    public void A_field_that_is_none_keeps_what_the_constructor_put_there()
    {
        // Null in the source doesn't overwrite: the copy is constructed first, and its label stays
        // "preset" although the source has none.
        var copy = Cloner.DeepCopy(new Node { label = null, Secret = null });
        Assert.Equal(("preset", "base"), (copy.label, copy.Secret));
    }

    [Fact]
    public void Values_and_texts_come_back_as_they_are_and_none_is_none()
    {
        var s = new string('y', 3);
        Assert.Same(s, Cloner.Process(s));
        Assert.Equal(42, Cloner.Process(42));
        Assert.Null(Cloner.Process(null));
        // The two entry points differ on null: Process hands it back, DeepCopy throws. Only the
        // start of the message is compared, because ArgumentNullException may append the parameter
        // name.
        var e = Assert.Throws<ArgumentNullException>(() => Cloner.DeepCopy<Node>(null));
        Assert.StartsWith("Object cannot be null", e.Message);
    }

    [Fact]
    public void A_table_row_copies_with_its_texts()
    {
        var row = new LangCCData { ID = "Level", DES = "第" };
        var copy = Cloner.DeepCopy(row);
        Assert.NotSame(row, copy);
        Assert.Same(row.DES, copy.DES);
        Assert.Same(row.ID, copy.ID);
    }

    /// <summary>
    /// Each case is a factory, so the cyclic object comes into being inside the test that copies
    /// it.
    /// </summary>
    public static TheoryData<string, Func<object>> Cyclic => new()
    {
        { "itself", () => { var a = new Node(); a.next = a; return a; } },
        { "through another", () => { var a = new Node(); a.other = new Node { next = a }; return a; } },
        { "through an array", () => { var a = new Node(); a.things = new object[] { a }; return a; } },
        { "an array in itself", () => { var a = new object[1]; a[0] = a; return a; } },
    };

    [Theory]
    [MemberData(nameof(Cyclic))]
    public void A_cyclic_graph_is_an_argument_error_not_a_stack_overflow(string how, Func<object> make)
    {
        // Assert.Throws wants exactly ArgumentException, not a subclass. A real stack overflow
        // can't be caught in .NET and would end the whole test process.
        var e = Assert.Throws<ArgumentException>(() => Cloner.Process(make()));
        Assert.True(e.Message.Contains("cycle"), $"{how}: {e.Message}");
    }

    [Fact]
    public void A_chain_deeper_than_the_limit_is_refused_and_one_within_it_is_copied()
    {
        // Builds from the tail forwards: Chain(0) is null, and Chain(2) is a node whose next is
        // the last node.
        Node Chain(int n) { Node head = null; for (int i = 0; i < n; i++) head = new Node { next = head }; return head; }
        int depth = 0;
        // Counting the copied nodes shows that a chain of exactly MaxDepth arrives whole, neither
        // refused nor cut short; one node more is refused below.
        for (var n = Cloner.DeepCopy(Chain(Cloner.MaxDepth)); n != null; n = n.next) depth++;
        Assert.Equal(Cloner.MaxDepth, depth);
        Assert.Contains("deeper than", Assert.Throws<ArgumentException>(() => Cloner.Process(Chain(Cloner.MaxDepth + 1))).Message);
    }

    [Fact]
    public void A_type_without_a_parameterless_constructor_is_an_argument_error() =>
        Assert.Throws<ArgumentException>(() => Cloner.Process(new Uri("http://a.example/")));
}

/// <summary>
/// Passing itself as the type argument gives this probe its own closed generic type, whose static
/// state is apart from that of other singletons.
/// </summary>
public sealed class TableSingletonProbe : EXXCEL.Singleton<TableSingletonProbe> { }

public class SingletonTests
{
    [Fact]
    public void The_single_component_is_the_one_in_the_scene_or_one_made_on_its_own_object()
    {
        using (var g = new Game())
        {
            // Nothing in this game holds the probe yet, so reading Instance has to make an object,
            // name it by the type's full name and put it in the world, where FindFirst then meets
            // it.
            var made = TableSingletonProbe.Instance;
            Assert.Equal(typeof(TableSingletonProbe).FullName, made.name);
            Assert.Same(made, g.engine.world.FindFirst<TableSingletonProbe>());
            Assert.Same(made, TableSingletonProbe.Instance);
        }
        using (var g = new Game())
        {
            var o = new GameObject("mine");
            var own = o.AddComponent<TableSingletonProbe>();
            // The object must be in the world before Instance is read, or the lookup would find
            // none and make a second one.
            g.engine.world.Add(o);
            Assert.Same(own, TableSingletonProbe.Instance);   // not the one of the ended game
        }
    }
}
