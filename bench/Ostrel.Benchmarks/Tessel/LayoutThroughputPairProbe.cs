/*
 * Loads two engine files side by side, builds the same generated tree in each, and compares the
 * times of full layout passes. Run warms both up, compacts the heap, warms them up again and then
 * times them in rounds whose order alternates. Each Engine hides its build behind two compiled
 * delegates, because the node types of the two load contexts are unrelated and can only be held as
 * object. Reflection is used only while a tree is built, so its cost stays out of the timed
 * passes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.Loader;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>
/// Two builds of the layout engine (two Ostrel.Tessel.dll files, say one built from an earlier commit) in one
/// process, each with its own copy of a generated tree, laid out in alternating rounds: on a shared machine whose load
/// moves single runs by a factor of two, both see the same load, and the ratio of their pass times holds still. Giving
/// the same file twice shows how even the comparison is.
/// </summary>
internal static class LayoutThroughputPairProbe
{
    /// <summary>
    /// Both rounds and passesPerRound must be at least 1: each engine gets rounds times
    /// passesPerRound samples, and the report indexes into them.
    /// </summary>
    public static void Run(string shape, int nodeCount, string firstEngine, string secondEngine, int rounds, int passesPerRound)
    {
        Engine[] engines = [new Engine(firstEngine, shape, nodeCount), new Engine(secondEngine, shape, nodeCount)];
        for (int warm = 0; warm < 30; warm++)
        {
            engines[0].Pass();
            engines[1].Pass();
        }

        // Both trees settle where the collector compacts them, so neither keeps the scattered placement of its build.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Objects with finalizers survive the first collection; once those have run, the second
        // one can reclaim them and compact again.
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The collection has moved the nodes, so the processor caches are filled again before
        // timing starts.
        for (int warm = 0; warm < 30; warm++)
        {
            engines[0].Pass();
            engines[1].Pass();
        }

        var times = new List<double>[] { [], [] };
        for (int round = 0; round < rounds; round++)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                // Even rounds run first then second, odd rounds second then first, so neither
                // engine always follows the other: the order over two rounds is 0, 1, 1, 0.
                int e = round % 2 == 0 ? turn : 1 - turn;
                for (int pass = 0; pass < passesPerRound; pass++)
                {
                    long start = Stopwatch.GetTimestamp();
                    engines[e].Pass();
                    times[e].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }

        double[][] sorted = [times[0].Order().ToArray(), times[1].Order().ToArray()];
        for (int e = 0; e < 2; e++)
        {
            double[] s = sorted[e];
            // The samples are sorted ascending, so of 10 the median is index 5 and the 10th
            // percentile index 1, a fast pass and not a slow one.
            double median = s[s.Length / 2];
            double p10 = s[s.Length / 10];
            // Nodes per millisecond divided by 1000 are millions per second: 1000 nodes in 0.5 ms
            // are 2.00 M nodes/s.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(e == 0 ? "first " : "second")} {engines[e].Path}: {engines[e].Count} nodes, median {median:F3} ms ({engines[e].Count / median / 1000:F2} M nodes/s), 10th percentile {p10:F3} ms ({engines[e].Count / p10 / 1000:F2} M nodes/s), fastest {s[0]:F3} ms"));
        }

        // First time over second time, so 1.2 ms against 1.0 ms prints 1.20x, and a value below 1
        // means the second engine is slower.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"second is faster by: median {sorted[0][sorted[0].Length / 2] / sorted[1][sorted[1].Length / 2]:F2}x, 10th percentile {sorted[0][sorted[0].Length / 10] / sorted[1][sorted[1].Length / 10]:F2}x"));
    }

    /// <summary>One engine build in its own load context, driven through its public entry points.</summary>
    private sealed class Engine
    {
        /// <summary>
        /// Holds each node of the tree, so that Pass can mark them one by one.
        /// </summary>
        private readonly List<object> nodes = [];
        private readonly object root;
        private readonly Action<object> markDirty;
        private readonly Action<object> layout;
        private readonly Type tsl;

        public Engine(string path, string shape, int nodeCount)
        {
            Path = System.IO.Path.GetFullPath(path);
            // A context of its own lets two assemblies of the same name live in one process, even
            // when both come from the same file. Loading by path requires an absolute one, hence
            // GetFullPath above.
            Assembly assembly = new AssemblyLoadContext(Path).LoadFromAssemblyPath(Path);
            tsl = assembly.GetType("Ostrel.Tessel.Tsl", throwOnError: true)!;
            Type nodeType = assembly.GetType("Ostrel.Tessel.TslNode", throwOnError: true)!;
            Type flexDirection = assembly.GetType("Ostrel.Tessel.TslFlexDirection", throwOnError: true)!;
            Type wrap = assembly.GetType("Ostrel.Tessel.TslWrap", throwOnError: true)!;
            Type edge = assembly.GetType("Ostrel.Tessel.TslEdge", throwOnError: true)!;
            Type direction = assembly.GetType("Ostrel.Tessel.TslDirection", throwOnError: true)!;
            // Finds a public method by name alone, so the name must not be overloaded. Void
            // methods give null, which the callers ignore.
            object Call(string name, params object[] arguments) => tsl.GetMethod(name)!.Invoke(null, arguments)!;

            object Build(BenchLayoutNode description)
            {
                object node = Call("TslNodeNew");
                nodes.Add(node);
                // Enum values are parsed by name from this build's own type; the enum this project
                // compiles against would be a different type to the loaded engine.
                Call("TslNodeStyleSetFlexDirection", node, Enum.Parse(flexDirection, description.Row ? "Row" : "Column"));
                Call("TslNodeStyleSetFlexWrap", node, Enum.Parse(wrap, description.Wrap ? "Wrap" : "NoWrap"));
                Call("TslNodeStyleSetFlexGrow", node, description.Grow);
                if (!float.IsNaN(description.Width))
                {
                    Call("TslNodeStyleSetWidth", node, description.Width);
                }

                if (!float.IsNaN(description.Height))
                {
                    Call("TslNodeStyleSetHeight", node, description.Height);
                }

                if (description.Padding != 0)
                {
                    Call("TslNodeStyleSetPadding", node, Enum.Parse(edge, "All"), description.Padding);
                }

                if (description.Margin != 0)
                {
                    Call("TslNodeStyleSetMargin", node, Enum.Parse(edge, "All"), description.Margin);
                }

                for (int i = 0; i < description.Children.Count; i++)
                {
                    Call("TslNodeInsertChild", node, Build(description.Children[i]), (uint)i);
                }

                return node;
            }

            root = Build(BenchLayoutTrees.Generate(shape, nodeCount));
            // Compiles a cast and a direct static call, so a timed pass pays for a delegate call
            // per node and not for a reflective invocation.
            ParameterExpression parameter = Expression.Parameter(typeof(object));
            Expression typed = Expression.Convert(parameter, nodeType);
            markDirty = Expression.Lambda<Action<object>>(Expression.Call(tsl.GetMethod("TslNodeMarkDirty")!, typed), parameter).Compile();
            layout = Expression.Lambda<Action<object>>(Expression.Call(tsl.GetMethod("TslNodeCalculateLayout")!, typed,
                Expression.Constant(float.NaN), Expression.Constant(float.NaN), Expression.Constant(Enum.Parse(direction, "LTR"))), parameter).Compile();
        }

        public string Path { get; }

        /// <summary>
        /// The number of nodes really built, which can differ from the one asked for: a deep tree
        /// of 1000 has 1001.
        /// </summary>
        public int Count => nodes.Count;

        public void Pass()
        {
            for (int i = 0; i < nodes.Count; i++)
            {
                markDirty(nodes[i]);
            }

            layout(root);
        }
    }
}
