using Stage.Resources;
using Stage.UI;

namespace Veq.Tests.Catalogue;

/// <summary>The screen changing under the overlay (full screen, a resized window): the panels rest out of view at the new size.</summary>
[Collection("Statics")]
public sealed class MenuResizeTests : IDisposable
{
    private static readonly string[] SubPanels = ["Pnl_Help", "Pnl_Media", "Pnl_About", "Pnl_Thanks"];
    private readonly MenuStage _s = new();

    public MenuResizeTests() => _s.Load();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1920, 1080)]   // portrait to landscape: the canvas gets wider than the old resting place
    [InlineData(540, 1920)]    // narrower and taller than the reference
    public void After_a_resize_hidden_panels_stay_out_of_view_and_still_slide_in_and_out(int width, int height)
    {
        _s.Host.Step();
        _s.Engine.Application.SetScreenSize(width, height);
        _s.Host.Step();
        AssertAtRest(width, height, open: null);

        _s.Button("Btn_Menu").Press();
        _s.Host.Step(6);
        _s.Button("Btn_About").Press();
        _s.Host.Step(6);
        AssertAtRest(width, height, open: "Pnl_About");
        Assert.True(Rect("Pnl_ContentBtns").xMax <= 0.5f, "the button page is out to the left");

        _s.Button("Btn_Back").Press();
        _s.Host.Step(6);
        _s.Button("Btn_Close").Press();
        _s.Host.Step(6);
        AssertAtRest(width, height, open: null);
    }

    [Fact]
    public void A_resize_in_the_middle_of_slides_lands_them_at_the_new_resting_places()
    {
        _s.Button("Btn_Menu").Press();
        _s.Host.Step(6);
        _s.Button("Btn_Help").Press();
        _s.Host.Step(6);

        // Back and close, each resized half way through.
        _s.Button("Btn_Back").Press();
        _s.Host.Step(2);
        _s.Engine.Application.SetScreenSize(1920, 1080);
        _s.Host.Step(6);
        _s.Button("Btn_Close").Press();
        _s.Host.Step(2);
        _s.Engine.Application.SetScreenSize(1280, 720);
        _s.Host.Step(8);

        AssertAtRest(1280, 720, open: null);
        Assert.True(_s.Button("Btn_Menu").Interactable);
    }

    private Rect Rect(string name) => _s.Obj(name).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>The sub-panels out of view to the right but the open one, and the contents panel below the screen unless one is open.</summary>
    private void AssertAtRest(int width, int height, string? open)
    {
        Assert.Equal(0, _s.Engine.Tweens.Count);
        foreach (var p in SubPanels)
        {
            if (p == open)
            {
                Assert.Equal((0f, width), (Rect(p).x, Rect(p).xMax), new Near());
            }
            else
            {
                Assert.True(Rect(p).x >= width - 0.5f, $"{p} starts at {Rect(p).x} on a screen {width} wide");
            }
        }

        var content = Rect("Pnl_Content");
        if (open is null)
        {
            Assert.True(content.y >= height - 0.5f, $"the contents panel's top is at {content.y} on a screen {height} high");
        }
        else
        {
            Assert.Equal((0f, height), (content.y, content.yMax), new Near());
        }
    }

    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.5f && Math.Abs(a.Item2 - b.Item2) < 0.5f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
