/*
 * Draws a curved UI panel holding a nine-sliced background, an icon from a shared atlas and a
 * label too long for its rect, then checks layout numbers and screen pixels. The test fills the
 * component pool, starts the UI system, renders the element tree and steps frames until the
 * children are visible. ScreenOf repeats the bending in C#, so that a fraction of a node's flat
 * rect can be looked up in the screenshot. The engine, the component factory and the texture
 * manager hold static state, so the test sets them up before use and resets the engine and the
 * texture manager at the end.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class CurvedPanelWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color Background = new(0.2f, 0.2f, 0.2f, 1f);
    private const float Radius = CurvingShaderHelper.CURVING_RADIUS;
    /// <summary>
    /// Must stay too long for two lines at the label's size, or the truncation checks below fail.
    /// </summary>
    private const string LongText = "Curved panels bend every quad around the viewer, so this sentence needs more than two lines";

    private readonly AppWindowFixture window;

    public CurvedPanelWindowTests(AppWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// The red frame is 4 of 16 texels wide, a quarter, which matches the slice rect of (0.25,
    /// 0.25, 0.5, 0.5) used for the background. Point filtering keeps the step from red to blue
    /// sharp.
    /// </summary>
    private static Texture2D Framed()
    {
        var texture = new Texture2D(16, 16) { Name = "framed", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[256];
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                bool frame = x < 4 || x >= 12 || y < 4 || y >= 12;
                pixels[y * 16 + x] = frame ? Red : Blue;
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D(8, 8) { Name = "solid" };
        var pixels = new Color32[64];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static TesselNode Sized(float width, float height, TesselPositionType position = TesselPositionType.Relative)
    {
        var style = new TesselNode { PositionType = position };
        style.Width = width.Pt();
        style.Height = height.Pt();
        return style;
    }

    /// <summary>
    /// In a row, the left margin counts from the end of the previous child in the flow, not from
    /// the panel's edge.
    /// </summary>
    private static TesselNode Placed(float marginLeft, float marginTop, float width, float height)
    {
        var style = Sized(width, height);
        style.MarginLeft = marginLeft.Pt();
        style.MarginTop = marginTop.Pt();
        return style;
    }

    private static bool Near(Color32 actual, Color32 expected, int tolerance = 60) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>
    /// All three channels must be bright. Pure red, green and blue and the dark grey backdrop each
    /// fail at least one, so only the text counts.
    /// </summary>
    private static bool IsInk(Color32 c) => c.R > 150 && c.G > 150 && c.B > 150;

    /// <summary>Where a point at fractions (fx from the left, fy from the top) of the node's rect shows on screen, bent by the curving shader.</summary>
    private static (int X, int Y) ScreenOf(Camera camera, Screenshot shot, SceneNode node, float fx, float fy)
    {
        // Corners come as bottom left, top left, top right, bottom right, so 0 to 3 runs along the
        // bottom edge and 1 to 2 along the top.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)node.Transform).GetWorldCorners(corners);
        Vector3 bottom = Vector3.Lerp(corners[0], corners[3], fx);
        Vector3 top = Vector3.Lerp(corners[1], corners[2], fx);
        Vector3 w = Vector3.Lerp(top, bottom, fy);
        // Flat x is read as arc length: x / Radius is the angle round the viewer, z the distance,
        // and y scales with z / Radius. At z = Radius the height is unchanged, and x = Radius * π
        // / 2 turns a full 90 degrees to land at (Radius, y, 0). This must stay in step with the
        // curving shader, or every pixel check looks in the wrong place.
        var bent = new Vector3(w.Z * MathF.Sin(w.X / Radius), w.Y * w.Z / Radius, w.Z * MathF.Cos(w.X / Radius));
        Vector3 viewport = camera.WorldToViewportPoint(bent);
        return ((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
    }

    [Fact]
    public void ACurvedPanelShowsItsNineSliceBackgroundAtlasImageAndEllipsisedLabelWhereTheLayoutPutsThem()
    {
        window.Run(() =>
        {
            var clock = new ManualClock();
            window.ResetEngine(clock);
            // These two are static and may carry state from other tests, so they are reset before
            // their instances are fetched below.
            NativeComponentsFactory.RestoreDefaultCounts();
            SharedTextureManager.ResetInstance();
            // Steps the manual clock before the frame, so that the frame runs with the new time.
            void Frame()
            {
                clock.Advance(Time.FixedDeltaTime);
                window.Host.Frame();
            }
            try
            {
                var cameraNode = new SceneNode("Camera");
                var camera = cameraNode.AddComponent<Camera>();
                camera.FieldOfView = 60f;
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Background;

                var pool = NativeComponentsFactory.Instance;
                // The pool fills over several frames. The cap of 500 turns a stuck pool into a
                // failed assertion instead of an endless loop.
                for (int i = 0; i < 500 && !pool.IsPreallocated; i++)
                {
                    Frame();
                }
                Assert.True(pool.IsPreallocated);
                var system = KlintUISystem.Instance;
                system.Init();
                // The atlas has to exist before the tree is rendered, because the icon refers to
                // it by key.
                SharedTextureManager.Instance.CreateSharedTexture(Textures.PROFILE_ATLAS_KEY, 32, 32, 64);

                var material = new Material(new Shader("UI", 3000)) { Name = "panel image" };
                // The border is 40 units on each side whatever the texture size, so the blue
                // centre covers 520 x 320 of the 600 x 400 rect. The render queues rise from
                // background to icon to label, so that each is drawn over the one before.
                var backgroundProps = new KlintUIImageMeshComponent.Props
                {
                    material = material,
                    texture = Framed(),
                    sliceRect = new Rect(0.25f, 0.25f, 0.5f, 0.5f),
                    border = new Vector2(40, 40),
                    renderQueue = 3000,
                    flexStyle = Sized(600, 400, TesselPositionType.Absolute),
                };
                // The icon is given the same material as the background but ends up showing the
                // atlas, which is checked on its renderer below.
                var iconProps = new KlintUIImageMeshComponent.Props
                {
                    material = material,
                    texture = Solid(Green),
                    sharedTextureAtlasKey = Textures.PROFILE_ATLAS_KEY,
                    renderQueue = 3100,
                    flexStyle = Placed(70, 70, 140, 140),
                };
                var labelProps = new KlintUITextMeshComponent.Props
                {
                    localizedText = Ostrel.Foundation.LocalizedText.CreateUnlocalized(LongText),
                    fontSize = 36,
                    alignment = TextAlignment.TopLeft,
                    renderQueue = 3200,
                    flexStyle = Placed(40, 70, 300, 100),
                };
                var background = KlintUISystem.CreateElement<KlintUIImageMeshComponent>("background", backgroundProps);
                var icon = KlintUISystem.CreateElement<KlintUIImageMeshComponent>("icon", iconProps);
                var label = KlintUISystem.CreateElement<KlintUITextMeshComponent>("label", labelProps);
                // A row: the icon 70 in from the top left, the label 40 to its right.
                var panelStyle = Sized(600, 400, TesselPositionType.Absolute);
                panelStyle.FlexDirection = TesselFlexDirection.Row;
                // Only the container turns on the curving shader. The children are still looked up
                // at bent positions, so the pixel checks also cover the setting reaching them.
                // Their order here fixes the indexes 0, 1 and 2 used later.
                var panelProps = new KlintUIContainerComponent.Props
                {
                    enableCurvingShader = true,
                    flexStyle = panelStyle,
                    children = { background, icon, label },
                };
                panelProps.sizeDelta = new Vector2(600, 400);
                var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("panel", panelProps);

                var panel = new SceneNode("Panel");
                panel.Transform.Position = new Vector3(0f, 0f, Radius);
                // At this scale the 600 x 400 layout is 9 x 6 world units before bending.
                panel.Transform.LocalScale = new Vector3(0.015f, 0.015f, 0.015f);
                system.RenderTree(system.CreateRenderTree(panel), root);

                // Gives null until the element has a component with a scene node, so Shown reads
                // as false while mounting is under way.
                SceneNode? NodeOf(KlintUIElement element) => ((KlintUISystem.KlintUISystemElement)element).component?.GetSceneNode();
                bool Shown(KlintUIElement element) => NodeOf(element)?.GetComponent<AlphaWrapper>()?.visible == true;
                // The limit is real time, since the manual clock advances with each frame however
                // quickly it runs. Yielding lets other threads work between frames.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // Background, icon, label and the modal container every root ends with.
                while (!(root.children.Count == 4 && root.children.All(Shown)) && watch.Elapsed < TimeSpan.FromSeconds(20))
                {
                    Frame();
                    Thread.Yield();
                }
                Assert.True(root.children.All(Shown), "the panel's children did not appear");
                for (int i = 0; i < 3; i++)
                {
                    Frame();
                }
                Screenshot shot = window.Host.RenderFrames(1);
                shot.Save(Path.Combine(Path.GetTempPath(), "ostrel-curved-panel.png"));

                var backgroundNode = NodeOf(root.children[0])!;
                var iconNode = NodeOf(root.children[1])!;
                var labelNode = NodeOf(root.children[2])!;
                Assert.Equal(new Vector2(600, 400), ((RectTransform)backgroundNode.Transform).SizeDelta);
                Assert.Equal(new Vector2(140, 140), ((RectTransform)iconNode.Transform).SizeDelta);
                Assert.Equal(new Vector2(300, 100), ((RectTransform)labelNode.Transform).SizeDelta);
                Assert.Equal(new Vector2(70, -70), ((RectTransform)iconNode.Transform).AnchoredPosition);
                // The label starts at 70 + 140 + 40 = 250: the icon's margin, the icon's width and
                // its own margin. Positions below the top edge are negative because UI y points
                // up.
                Assert.Equal(new Vector2(250, -70), ((RectTransform)labelNode.Transform).AnchoredPosition);

                // Nine-slice: the frame keeps its 40-unit border along the stretched edges; the centre is the blue middle.
                foreach (var (fx, fy) in new[] { (20f / 600, 0.5f), (580f / 600, 0.5f), (0.5f, 20f / 400), (0.3f, 380f / 400) })
                {
                    // The samples lie 20 units in from an edge, in the middle of the 40-unit
                    // border.
                    var at = ScreenOf(camera, shot, backgroundNode, fx, fy);
                    Assert.True(Near(shot.Pixel(at.X, at.Y), Red), $"frame expected at {at}: {shot.Pixel(at.X, at.Y)}");
                }
                // The point (150, 300) is inside the sliced centre, which spans 40 to 560 by 40 to
                // 360. With a plain stretch the blue would span 150 to 450 by 100 to 300, leaving
                // this point right on its corner. It is also clear of the icon, which ends 210
                // units down.
                var middle = ScreenOf(camera, shot, backgroundNode, 150f / 600, 300f / 400);
                Assert.True(Near(shot.Pixel(middle.X, middle.Y), Blue), $"centre expected at {middle}: {shot.Pixel(middle.X, middle.Y)}");
                // A fraction of -0.05 is 30 units left of the panel. The tolerance is tight here
                // because the backdrop should come through unchanged.
                var outside = ScreenOf(camera, shot, backgroundNode, -0.05f, 0.5f);
                Assert.True(Near(shot.Pixel(outside.X, outside.Y), Background.ToColor32(), 12), "nothing beside the panel");

                // The icon is drawn from its cell of the shared atlas.
                var iconMaterial = iconNode.GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.Same(SharedTextureManager.Instance.GetTextureAtlas(Textures.PROFILE_ATLAS_KEY), iconMaterial.MainTexture);
                var iconCentre = ScreenOf(camera, shot, iconNode, 0.5f, 0.5f);
                Assert.True(Near(shot.Pixel(iconCentre.X, iconCentre.Y), Green), $"icon expected at {iconCentre}: {shot.Pixel(iconCentre.X, iconCentre.Y)}");
                // 1.15 of 140 is 161, so the sample is 21 units past the icon and, at 231 across
                // the panel, still short of the label at 250.
                var beside = ScreenOf(camera, shot, iconNode, 1.15f, 0.5f);
                Assert.True(Near(shot.Pixel(beside.X, beside.Y), Blue), "the icon ends at its rect");

                // The label wraps into the two lines its rect holds and ends them with an ellipsis.
                var text = labelNode.GetComponent<TextMeshRenderer>()!;
                Assert.Equal(2, text.Layout.VisibleLineCount);
                Assert.True(text.IsTruncated);
                Assert.EndsWith("\u2026", text.Layout.GetVisibleText());
                // Counts bright pixels in the upright box between two bent corners. The bend is
                // ignored along the sides, so the box only approximates the region. Min and Max
                // make the corner order irrelevant.
                int InkIn(float fx0, float fy0, float fx1, float fy1)
                {
                    var a = ScreenOf(camera, shot, labelNode, fx0, fy0);
                    var b = ScreenOf(camera, shot, labelNode, fx1, fy1);
                    int ink = 0;
                    for (int y = Math.Min(a.Y, b.Y); y <= Math.Max(a.Y, b.Y); y++)
                    {
                        for (int x = Math.Min(a.X, b.X); x <= Math.Max(a.X, b.X); x++)
                        {
                            if (IsInk(shot.Pixel(x, y)))
                            {
                                ink++;
                            }
                        }
                    }
                    return ink;
                }
                Assert.True(InkIn(0f, 0f, 1f, 0.45f) > 20, "first line drawn");
                Assert.True(InkIn(0f, 0.5f, 1f, 0.95f) > 20, "second line drawn");
                // This band is 10 to 60 units below the label, where an overflowing third line
                // would show.
                Assert.Equal(0, InkIn(0f, 1.1f, 1f, 1.6f));
                // The strip runs from 565 to 610 across the panel, over the red frame and a little
                // past it, and neither counts as ink. Text running past the right edge would.
                Assert.Equal(0, InkIn(1.05f, 0f, 1.2f, 1f));
            }
            finally
            {
                // Runs on failure too, so that the scene and the atlas do not reach the next test
                // in this shared window.
                EngineRuntime.Reset(new ManualClock());
                SharedTextureManager.ResetInstance();
            }
        });
    }
}
