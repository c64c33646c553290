/*
 * Tests the layer that plays randomly ordered clips around the listener. Layer builds a configured
 * component on a fresh node, and the tests then trigger CreateDynamicAsset by hand and look at the
 * sources and the play index. Most run no frames, so no clip ends between triggers and the source
 * counts depend on the triggers alone. The harness gives each test its own engine and head camera.
 */
using Ostrel.Audio;
using Ostrel.Engine;

namespace Ostrel.Tests.Audio;

public sealed class AudAmbDynamicTests : IDisposable
{
    private readonly AudioSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The node is inactive while the component is filled in, so activation sees the complete
    /// setup; the single-asset test finds the play order ready before any trigger. A fixed seed
    /// makes the random choices repeatable.
    /// </summary>
    private static AudAmbDynamic Layer(int assets, float blanks = 0f, int maxDensity = 4, int seed = 1)
    {
        var node = new SceneNode("dynamic");
        node.SetActive(false);
        var layer = node.AddComponent<AudAmbDynamic>();
        layer.Random = new Random(seed);
        for (int i = 0; i < assets; i++)
            layer.DynamicAssets.Add(new AudAmbDynamic.DynamicAsset { Clip = AudioClip.Create("clip" + i, 1, 48000, new float[4800]), Loop = true });
        layer.Distances.AddRange([5f, 10f]);
        layer.BlanksPercentage = blanks;
        layer.MaxDensity = maxDensity;
        node.SetActive(true);
        return layer;
    }

    [Fact]
    public void Sattolos_shuffle_moves_every_element_into_a_single_cycle()
    {
        var random = new Random(7);
        for (int n = 2; n <= 9; n++)
        {
            for (int run = 0; run < 50; run++)
            {
                var list = Enumerable.Range(0, n).ToList();
                AudAmbDynamic.Shuffle(list, random);
                // Follows the list as links from 0 until it returns to 0. [1, 2, 0] takes three
                // hops and passes, while [1, 0, 2] is back after two. The loop ends only if the
                // list is still a permutation.
                int at = 0, length = 0;
                do
                {
                    at = list[at];
                    length++;
                }
                while (at != 0);
                Assert.Equal(n, length);
            }
        }
    }

    [Fact]
    public void The_same_clip_never_plays_twice_in_a_row_across_reshuffles()
    {
        // Sixty triggers over three clips make twenty passes, so the joins between passes are
        // tested too. The density of 1000 keeps the limit from blocking a trigger, which would
        // make the last source appear twice.
        AudAmbDynamic layer = Layer(3, maxDensity: 1000);
        var played = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            layer.CreateDynamicAsset();
            played.Add(layer.audioSources[^1].Clip!.Name);
        }
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        Assert.Equal(3, played.Distinct().Count());
    }

    [Fact]
    public void A_blank_or_a_full_layer_plays_nothing_but_the_order_still_advances()
    {
        AudAmbDynamic blanks = Layer(3, blanks: 1f);
        blanks.CreateDynamicAsset();
        blanks.CreateDynamicAsset();
        Assert.Empty(blanks.audioSources);
        Assert.Equal(2, blanks.playIndex);

        AudAmbDynamic full = Layer(3, maxDensity: 2, seed: 3);
        // The index runs 1, 2, 0, 1 over the four triggers, though only the first two add a
        // source.
        for (int i = 0; i < 4; i++) full.CreateDynamicAsset();
        Assert.Equal(2, full.audioSources.Count);
        Assert.Equal(1, full.playIndex); // wrapped after three triggers
    }

    [Fact]
    public void One_asset_repeats_and_no_assets_do_nothing()
    {
        AudAmbDynamic single = Layer(1, maxDensity: 10);
        Assert.Equal([0], single.clipsToPlay);
        single.CreateDynamicAsset();
        single.CreateDynamicAsset();
        Assert.Equal(2, single.audioSources.Count);

        AudAmbDynamic none = Layer(0);
        none.CreateDynamicAsset();
        Assert.Empty(none.audioSources);
    }

    [Fact]
    public void Sounds_sit_at_a_configured_distance_from_the_camera_and_stop_takes_the_looping_ones()
    {
        // A head away from the origin tells distance from the camera apart from distance from the
        // world centre.
        scene.Head.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        AudAmbDynamic layer = Layer(2, maxDensity: 10);
        layer.UpdateCamera();
        layer.CreateDynamicAsset();
        AudioSource source = layer.audioSources[0];
        Assert.StartsWith("AmbDynamic-clip", source.Node.Name);
        Assert.EndsWith(" Origin", source.Transform.Parent!.Node.Name);
        float distance = System.Numerics.Vector3.Distance(source.Transform.Position, scene.Head.Transform.Position);
        // Rounding removes float error, so the distance can be matched against the two configured
        // values exactly.
        Assert.Contains(MathF.Round(distance, 3), new[] { 5f, 10f });
        layer.Stop();
        // Destruction is checked after a frame has run, not straight after Stop.
        scene.Step();
        Assert.True(source.IsDestroyed);
        Assert.Empty(layer.audioSources);
    }
}
