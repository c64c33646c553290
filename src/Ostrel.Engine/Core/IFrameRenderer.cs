namespace Ostrel.Engine;

/// <summary>Draws the frame; called once per frame after destroys.</summary>
public interface IFrameRenderer
{
    void RenderFrame();
}
