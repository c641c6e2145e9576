namespace Stage.Scenes;

/// <summary>How a scene load treats the scenes already loaded; the app only replaces the whole scene.</summary>
public enum LoadSceneMode
{
    Single,
}
