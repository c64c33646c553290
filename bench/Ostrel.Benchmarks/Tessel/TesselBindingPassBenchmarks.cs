/*
 * Times a layout pass that builds its node tree from a pool and returns it there afterwards. Setup
 * turns a generated mixed tree into styled elements, which stay the same between passes, and runs
 * one pass to fill the pool. Each pass then builds nodes from the elements, calculates the layout,
 * and sums the results while taking the tree apart.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.UI.Components;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>
/// One layout pass as the UI core runs it through the binding: layout nodes taken from a pool, styled from each
/// element's flex style, linked, laid out, read back, detached and reset into the pool again.
/// </summary>
[MemoryDiagnoser]
public class TesselBindingPassBenchmarks
{
    /// <summary>
    /// Between passes it holds each node made so far, so after the pass in Setup the later ones
    /// find enough nodes and create none.
    /// </summary>
    private readonly Stack<TesselNode> pool = new();
    private StyledElement rootElement = null!;

    [Params(1000, 10000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rootElement = StyledElement.From(BenchLayoutTrees.Generate("mixed", Nodes));
        RunPass();
    }

    [Benchmark]
    public float PooledPass() => RunPass();

    private float RunPass()
    {
        TesselNode root = Build(rootElement);
        root.CalculateLayout();
        // Summing the layout results makes the pass read each node back, and returning the sum
        // keeps that work from being optimised away.
        float checksum = 0;
        WriteBackAndRelease(root, ref checksum);
        return checksum;
    }

    private TesselNode Build(StyledElement element)
    {
        TesselNode node = pool.Count > 0 ? pool.Pop() : new TesselNode();
        node.CopyStyle(element.FlexStyle);
        node.SetMeasureFunction(element.Measure);
        node.Data = element;
        for (int i = 0; i < element.Children.Count; i++)
        {
            node.Insert(i, Build(element.Children[i]));
        }

        return node;
    }

    private void WriteBackAndRelease(TesselNode node, ref float checksum)
    {
        // The results must be read before Reset at the end of this method.
        checksum += node.LayoutX + node.LayoutY + node.LayoutWidth + node.LayoutHeight;
        // Going from the last child down, a removal shifts no child still to be visited.
        for (int i = node.Count - 1; i >= 0; i--)
        {
            TesselNode child = node[i];
            node.RemoveAt(i);
            WriteBackAndRelease(child, ref checksum);
        }

        // Dropping the measure function and the element keeps a pooled node from carrying them
        // into its next use; by now its children are detached too.
        node.SetMeasureFunction(null);
        node.Data = null;
        node.Reset();
        pool.Push(node);
    }

    private sealed class StyledElement
    {
        private static readonly MeasureFunction FixedText = (_, _, _, _, _) => MeasureOutput.Make(24, 12);

        /// <summary>
        /// Serves only as a store of styles to copy from; it is never linked into a laid-out tree.
        /// </summary>
        public TesselNode FlexStyle { get; } = new();

        public MeasureFunction? Measure { get; private set; }

        public List<StyledElement> Children { get; } = [];

        public static StyledElement From(BenchLayoutNode description)
        {
            var element = new StyledElement();
            TesselNode style = element.FlexStyle;
            style.FlexDirection = description.Row ? TesselFlexDirection.Row : TesselFlexDirection.Column;
            style.Wrap = description.Wrap ? TesselWrap.Wrap : TesselWrap.NoWrap;
            style.FlexGrow = description.Grow;
            style.Width = float.IsNaN(description.Width) ? TesselValue.Auto() : description.Width;
            style.Padding = description.Padding;
            style.Margin = description.Margin;
            // In a mixed tree these are the containers left childless when the node count ran out.
            // They measure as 24 by 12, while leaves with a height keep it and need no measuring.
            if (description.Children.Count == 0 && float.IsNaN(description.Height))
            {
                element.Measure = FixedText;
            }
            else if (!float.IsNaN(description.Height))
            {
                style.Height = description.Height;
            }

            foreach (BenchLayoutNode child in description.Children)
            {
                element.Children.Add(From(child));
            }

            return element;
        }
    }
}
