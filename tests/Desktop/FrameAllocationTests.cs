using System.Drawing;
using System.Numerics;
using Hizawa.Desktop;
using Hizawa.Engine;

namespace Hizawa.Tests.Desktop;

/// <summary>
/// What the window does every frame besides drawing — painting the cab layer, reading the devices — allocates
/// nothing once it has seen the frame before, so a run does not collect garbage (and stall) as it goes.
/// </summary>
public class FrameAllocationTests
{
    // A surface that draws nothing and hands out the same face for the same size, as the window's fonts do.
    private sealed class QuietSurface : IUiSurface
    {
        private readonly Dictionary<(float, bool), IUiFace> _faces = [];

        public void RoundedRect(RectangleF rect, float radius, Vector4 colour) { }

        public void Shape(UiShape shape, RectangleF rect, float rotation, Vector4 colour) { }

        public bool HasSprite(string name) => false;

        public void Sprite(string name, RectangleF rect, Vector4 colour) { }

        public IUiFace Face(float size, bool bold)
        {
            if (!_faces.TryGetValue((size, bold), out var face)) _faces[(size, bold)] = face = new SizedFace(size);
            return face;
        }

        private sealed class SizedFace(float size) : IUiFace
        {
            public float Size => size;

            public bool PixelSnap => true;

            public bool Has(int codepoint) => true;

            public float Advance(int codepoint) => TextLayout.IsWideScript(codepoint) ? size : size / 2f;

            public void Glyph(int codepoint, Vector2 emTopLeft, Vector4 colour) { }
        }
    }

    private static long Allocated(Action frame, int frames = 20)
    {
        frame();
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("Loadingsim1")]
    [InlineData("Loadingsren2")]
    public void Painting_a_cab_layer_again_allocates_nothing(string mission)
    {
        using var setup = new RunSetup(CommandLine.Parse(["--headless", "--mission", mission, "--content", RepoPaths.Content]), RunKind.Headless);
        setup.LoadFirstScene();
        var game = setup.Game;
        game.UI.ScreenWidth = 1280;
        game.UI.ScreenHeight = 720;
        game.Step(30);
        var painter = new UiPainter(new QuietSurface(), new MemoryLog());
        Assert.Equal(0, Allocated(() => painter.Paint(game.UI)));
    }

    [Fact]
    public void Reading_the_devices_through_the_shipped_bindings_allocates_nothing()
    {
        var bindings = InputBindings.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "input", "bindings.json")), new List<string>());
        var mapper = new InputMapper(bindings);
        var devices = new FakeDevices().Set("Pad.LeftY+", 0.8f);
        var input = new InputState();
        Assert.Equal(0, Allocated(() => mapper.Update(devices, input)));
    }
}
