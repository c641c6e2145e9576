namespace Stage.Tests;

/// <summary>A behaviour with no per-frame callbacks and a few fields to bind.</summary>
public class Quiet : Behaviour
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public List<string> Words = new();
    public SceneObject? Target;
    public Recorder? Other;
    public TestMode Mode;
}
