namespace Veq.Tests.Shell;

/// <summary>Small scenes for the shell tests: a root like the loading scene's, with a small menu of its own.</summary>
internal static class Scenes
{
    public const string Menu = """
        - name: VEQ_Menu
          children:
            - name: Pnl_Loading
              components: [CanvasGroup]
            - name: Img_ScanStart
              components: [Image]
        """;

    public const string Camera = """
        - name: ARCamera
          components: [Camera]
        """;

    /// <summary>The root with the given loaders (name, target, scene) under "Loaders".</summary>
    public static string Root(params (string Name, string Target, string Scene)[] loaders)
    {
        var items = string.Concat(loaders.Select(l =>
            $"\n    - name: {l.Name}\n      components: [{{type: ImageTarget, TargetName: {l.Target}}}, {{type: LoadSceneOnTrack, sceneName: \"{l.Scene}\"}}]"));
        return "- name: Main\n  components: [Main]\n- name: Loaders\n  children:" + (items.Length == 0 ? " []" : items) + "\n" + Menu + "\n" + Camera;
    }

    public const string Piece = """
        - name: Test
          components: [{type: ImageTarget, TargetName: Test}]
        """;
}
