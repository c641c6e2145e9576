namespace Veq.Tracking.Logo;

/// <summary>
/// The logo's letters: "MURALES" over "AR CITY", paired line by line into the seven fade steps (the blank of the
/// second line gives the third step one letter). A letter that occurs on both lines carries 1 or 2.
/// </summary>
public static class LogoLetters
{
    public const string Root = "VEQ_Logo_02";

    public const string PartPrefix = "VEQ_PT_";

    public const string CubePrefix = "VEQ_Cube_";

    /// <summary>Letter ids of each fade step, first line's letter first.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Steps { get; } =
    [
        ["M", "A2"],
        ["U", "R2"],
        ["R1"],
        ["A1", "C"],
        ["L", "I"],
        ["E", "T"],
        ["S", "Y"],
    ];

    /// <summary>Letter part name to its clip on the logo root.</summary>
    public static IReadOnlyDictionary<string, string> Clips { get; } = Steps.SelectMany(s => s).ToDictionary(
        id => PartPrefix + id,
        id => id[..1] + (id.EndsWith('2') ? "02" : "01"));

    /// <summary>The three-name path of a letter's cube: root, letter part, cube.</summary>
    public static string CubePath(string id) => $"{Root}/{PartPrefix}{id}/{CubePrefix}{id}";
}
