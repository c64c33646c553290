/*
 * Checks that asking for a material in a given render queue yields a renamed copy, cached per
 * queue, while a material in the fixed queue is handed back as it is.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class MaterialRenderQueueHelperTests
{
    public MaterialRenderQueueHelperTests() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void CopiesPerQueueExceptForTheFixedQueue()
    {
        var material = new Material(new Shader("UI")) { Name = "Tile" };

        Material copy = MaterialRenderQueueHelper.GetMaterialWithRenderQueue(material, 3100)!;

        Assert.NotSame(material, copy);
        Assert.Equal("Tile (RenderQueue 3100)", copy.Name);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Same(copy, MaterialRenderQueueHelper.GetMaterialWithRenderQueue(material, 3100));
        Assert.NotSame(copy, MaterialRenderQueueHelper.GetMaterialWithRenderQueue(material, 3101));
        Assert.Equal("Tile", material.Name);

        // Queue 4000 is the fixed one here: the same object comes back whether the queue asked for
        // is lower (3100) or higher (4500), so no copy is made. A null material gives null.
        var fixedQueue = new Material(new Shader("UI")) { RenderQueue = 4000 };
        Assert.Same(fixedQueue, MaterialRenderQueueHelper.GetMaterialWithRenderQueue(fixedQueue, 3100));
        Assert.Same(fixedQueue, MaterialRenderQueueHelper.GetMaterialWithRenderQueue(fixedQueue, 4500));
        Assert.Null(MaterialRenderQueueHelper.GetMaterialWithRenderQueue(null, 3100));
    }
}
