namespace Veq.Shell;

/// <summary>Lets a UI event in the scene set how the gesture layer treats touches over UI elements.</summary>
public sealed class UICompatibility : Behaviour
{
    public void SetCompatibility(bool value) => Engine.Input.Gestures.UiCompatibilityMode = value;
}
