namespace Stage.Tests.InputTests;

/// <summary>Writes what it sees at each of its callbacks into a shared list.</summary>
public sealed class FrameProbe : Behaviour
{
    public List<string> Seen { get; } = new();

    protected internal override void Start() => Seen.Add("start");

    protected internal override void Update() =>
        Seen.Add(Engine.Input.TouchCount == 0 ? "update -" : $"update {Engine.Input.GetTouch(0).Phase}");
}
