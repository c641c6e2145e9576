namespace Stage.Desktop.Drawing;

/// <summary>One layer of the frame (camera background, 3D scene, UI canvases, GUI), drawn in pipeline order.</summary>
public interface IDrawPass
{
    string Name { get; }

    void Draw(DrawContext context);
}
